using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The tracer a gunner's shot shows. The damage has already landed when it leaves the muzzle; the bullet
/// only flies at its target and vanishes on arrival or after its lifetime.
/// </summary>
public sealed class Bullet : Component
{
    public RoutineHandle? StartBullet;
    public SceneNode? tempPos;

    /// <summary>How far above the target's feet the bullet aims.</summary>
    public float aimHeight = 2f;

    public const float Speed = 20f;
    public const float Lifetime = 0.5f;
    public const float ArrivalDistance = 2f;

    protected override void OnStarted()
    {
        // The lifetime task: a timer the engine reuses, since hundreds of bullets fly at once.
        StartBullet = CallAfter(static c => c.Object.Destroy(), Lifetime);
    }

    /// <summary>Reached through the message "SetRotation": aims at the target.</summary>
    public void SetRotation(SceneNode target)
    {
        tempPos = target;
        var aim = target.Position + new Vector3(0, aimHeight, 0);
        if (Vector3.DistanceSquared(aim, Node.Position) > 1e-8f) Node.LookAt(aim);
    }

    protected override void OnFrame()
    {
        Node.Position += Node.Forward * (Speed * Time.DeltaTime);
        var target = tempPos;
        if (target is null || target.Object.IsDestroyed) return;
        if (Vector3.Distance(Node.Position, target.Position) < ArrivalDistance) Stop();
    }

    /// <summary>Ends the bullet early.</summary>
    public void Stop()
    {
        MDL.LogWarning(World, "Tesss");
        StopRoutine(StartBullet);
        Object.Destroy();
    }
}
