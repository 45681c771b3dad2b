namespace RouteSiege.Engine;

/// <summary>
/// The enabled particle emitters of a world, for the host to draw without searching the scene, and the
/// particle arrays they borrow while they have particles to show.
/// </summary>
public sealed class ParticleRegistry : EngineSystem
{
    // Enough for every effect of a big fight at once; beyond it, arrays handed back are left to the collector.
    private const int SpareParticlesKept = 1 << 16;

    private readonly Dictionary<int, Stack<Particle[]>> spare = new();
    private int spareParticles;

    public RenderList<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Live particles across every enabled emitter.</summary>
    public int ParticleCount
    {
        get
        {
            var total = 0;
            for (var i = 0; i < Emitters.Count; i++) total += Emitters[i].Count;
            return total;
        }
    }

    /// <summary>An array of at least <paramref name="size"/> particles, no longer anyone else's.</summary>
    internal Particle[] RentPool(int size)
    {
        if (spare.TryGetValue(size, out var stack) && stack.Count > 0)
        {
            spareParticles -= size;
            return stack.Pop();
        }
        return new Particle[size];
    }

    /// <summary>Takes back an array its emitter no longer reads or writes.</summary>
    internal void ReturnPool(Particle[] pool)
    {
        if (pool.Length == 0 || spareParticles + pool.Length > SpareParticlesKept) return;
        if (!spare.TryGetValue(pool.Length, out var stack))
        {
            stack = new Stack<Particle[]>();
            spare[pool.Length] = stack;
        }
        stack.Push(pool);
        spareParticles += pool.Length;
    }
}
