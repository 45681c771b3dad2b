using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// A bomber's bomb: thrown in one high arc to where its target stood, it damages everything of one layer
/// within its blast, the nearest fully and the others by a third.
/// </summary>
public sealed class Bomb : Component
{
    public float bombDamage;
    public LayerMask layerMask;

    public const float JumpHeight = 10f;
    public const string BlastEffect = "Grenade_Rocket_Explosion";

    private float blastRadius;

    /// <summary>Throws the bomb from where it stands to <paramref name="enemyPos"/>; it bursts on landing.</summary>
    public void AirTime(Vector3 enemyPos, float airTime, float radiusBomb, string layer)
    {
        if (World.Physics().Layers.TryMask([layer], out var mask, out var unknown))
        {
            layerMask = mask;
        }
        else
        {
            World.Log.Error($"A bomb was thrown at the unknown layer \"{unknown}\"; it will hurt nobody.");
            layerMask = LayerMask.None;
        }
        blastRadius = radiusBomb;
        // Even speed along the throw, so the arc peaks halfway through the flight.
        Node.JumpTo(enemyPos, JumpHeight, 1, airTime).WithEase(Ease.Linear).WhenDone(Land);
    }

    private void Land()
    {
        if (!Object.IsDestroyed) ExplosionDamage(Node.Position, blastRadius);
    }

    /// <summary>The blast: one "AddDamage" per collider of the layer within <paramref name="radius"/>.</summary>
    public void ExplosionDamage(Vector3 center, float radius)
    {
        var scratch = World.GetState<BlastScratch>();
        var hits = scratch.Hits;
        World.Physics().OverlapSphere(center, radius, layerMask, hits);
        var at = Node.Position;
        ParticleManager.InstanceIn(World)?.StartParticle(BlastEffect, at, 1f, Node, 2 * radius);

        SceneObject? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < hits.Count; i++)
        {
            var distance = Vector3.Distance(at, hits[i].Node.Position);
            if (distance < best)
            {
                best = distance;
                nearest = hits[i].Object;
            }
        }

        var full = scratch.Boxed(ref scratch.Full, bombDamage);
        var third = scratch.Boxed(ref scratch.Third, bombDamage / 3);
        for (var i = 0; i < hits.Count; i++)
        {
            var o = hits[i].Object;
            o.SendMessage(Unit.DamageMessage, o == nearest ? full : third);
        }
        hits.Clear();
        Object.Destroy();
    }

    /// <summary>What every blast of a world can share instead of making afresh.</summary>
    private sealed class BlastScratch
    {
        public readonly List<Collider> Hits = new();

        // The damage goes out boxed; a box per value, not per blast.
        public object? Full;
        public object? Third;

        public object Boxed(ref object? box, float value)
        {
            if (box is not float boxed || BitConverter.SingleToInt32Bits(boxed) != BitConverter.SingleToInt32Bits(value)) box = value;
            return box;
        }
    }
}
