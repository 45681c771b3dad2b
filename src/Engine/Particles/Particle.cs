using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One live particle as the host sees it, made on reading from what the emitter stores (<see cref="ParticleState"/>)
/// and from its settings: the colour and size a particle shows are never stored, since a big fight ages tens of
/// thousands of particles each frame and every byte less is memory it does not walk.
/// </summary>
/// <param name="Position">Where it is in the world (also for particles simulated in the emitter's space).</param>
/// <param name="Velocity">World units per second.</param>
/// <param name="Size">Its diameter in world units.</param>
/// <param name="Color">Its colour at its age.</param>
/// <param name="Age">Seconds since it was emitted.</param>
/// <param name="Lifetime">Seconds it lives in all.</param>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Size, Color Color, float Age, float Lifetime)
{
    /// <summary>How far through its life, 0 to 1.</summary>
    public float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// What a particle needs stored: what ageing moves on and what its looks are worked out from. World-space
/// particles have their start size in world units; those in the emitter's space keep theirs in its units.
/// </summary>
internal struct ParticleState
{
    internal Vector3 Position;
    internal Vector3 Velocity;
    internal float StartSize;
    internal float Age;
    internal float Life;
}

/// <summary>A particle's place and velocity in its emitter's space, beside the particle in a pool of the same size,
/// and the emitter's scale as it was last placed; kept only while the emitter simulates in its own space.</summary>
internal struct LocalMotion
{
    internal Vector3 Position;
    internal Vector3 Velocity;
    internal float Scale;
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
