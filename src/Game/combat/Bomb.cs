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
        // Even speed along the throw, so the arc peaks halfway through the flight.
        Node.JumpTo(enemyPos, JumpHeight, 1, airTime).WithEase(Ease.Linear).WhenDone(() =>
        {
            if (!Object.IsDestroyed) ExplosionDamage(Node.Position, radiusBomb);
        });
    }

    /// <summary>The blast: one "AddDamage" per collider of the layer within <paramref name="radius"/>.</summary>
    public void ExplosionDamage(Vector3 center, float radius)
    {
        var hits = World.GetState<BlastScratch>().Hits;
        World.Physics().OverlapSphere(center, radius, layerMask, hits);
        var at = Node.Position;
        ParticleManager.Instance?.StartParticle(BlastEffect, at, 1f, Node, 2 * radius);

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

        object full = bombDamage;
        object third = bombDamage / 3;
        for (var i = 0; i < hits.Count; i++)
        {
            var o = hits[i].Object;
            o.SendMessage(Unit.DamageMessage, o == nearest ? full : third);
        }
        hits.Clear();
        Object.Destroy();
    }

    private sealed class BlastScratch
    {
        public readonly List<Collider> Hits = new();
    }
}
