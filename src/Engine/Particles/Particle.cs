using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One live particle as the host draws it: world position, size, colour, age. Where it is in its emitter's space is
/// kept apart (<see cref="LocalMotion"/>): world-space particles never read it, and a big fight ages tens of
/// thousands of these each frame, so every byte less here is memory the frame does not walk.
/// </summary>
public struct Particle
{
    internal Vector3 WorldPosition;
    internal Vector3 WorldVelocity;
    internal float StartSize;
    internal float CurrentSize;
    internal Color CurrentColor;
    internal float CurrentAge;
    internal float Life;

    /// <summary>Where it is in the world (also for particles simulated in the emitter's space).</summary>
    public readonly Vector3 Position => WorldPosition;

    /// <summary>World units per second.</summary>
    public readonly Vector3 Velocity => WorldVelocity;

    /// <summary>Its diameter in world units.</summary>
    public readonly float Size => CurrentSize;

    public readonly Color Color => CurrentColor;

    /// <summary>Seconds since it was emitted.</summary>
    public readonly float Age => CurrentAge;

    /// <summary>Seconds it lives in all.</summary>
    public readonly float Lifetime => Life;

    /// <summary>How far through its life, 0 to 1.</summary>
    public readonly float NormalizedAge => Life > 0f ? Math.Clamp(CurrentAge / Life, 0f, 1f) : 1f;
}

/// <summary>A particle's place and velocity in its emitter's space, beside the particle in a pool of the same size.</summary>
internal struct LocalMotion
{
    internal Vector3 Position;
    internal Vector3 Velocity;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Which way particles leave the emitter.</summary>
public enum EmitterShape
{
    /// <summary>Within a cone around the node's forward (+z), of half-angle <see cref="ParticleEmitter.ConeAngle"/>.</summary>
    Cone,

    /// <summary>In every direction.</summary>
    Sphere,
}

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the world: they stay where they were emitted when the emitter moves.</summary>
    World,

    /// <summary>In the emitter's space: they move, turn and scale with it.</summary>
    Local,
}
