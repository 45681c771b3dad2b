using System.Runtime.InteropServices;

namespace RouteSiege.Engine;

/// <summary>
/// The enabled particle emitters of a world, for the host to draw without searching the scene, and the
/// particle arrays they borrow while they have particles to show.
/// </summary>
public sealed class ParticleRegistry : EngineSystem
{
    // Enough for every effect of a big fight at once; beyond it, arrays handed back are left to the collector.
    private const int SpareParticlesKept = 1 << 16;

    private readonly Spares<ParticleState> spare = new();
    private readonly Spares<LocalMotion> spareLocal = new();
    // Burst lists by content; effects use a handful, so a short list searched in turn serves.
    private const int SharedBurstListsKept = 64;
    private readonly List<ParticleBurst[]> sharedBursts = new();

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
    internal ParticleState[] RentPool(int size) => spare.Rent(size);

    /// <summary>Takes back an array its emitter no longer reads or writes.</summary>
    internal void ReturnPool(ParticleState[] pool) => spare.Return(pool);

    /// <summary>The places in an emitter's space beside a pool of <paramref name="size"/>.</summary>
    internal LocalMotion[] RentLocal(int size) => spareLocal.Rent(size);

    internal void ReturnLocal(LocalMotion[] motions) => spareLocal.Return(motions);

    /// <summary>An array holding exactly <paramref name="sorted"/>, shared by every emitter given the same bursts: emitters never write theirs.</summary>
    internal ParticleBurst[] SharedBursts(ReadOnlySpan<ParticleBurst> sorted)
    {
        // Compared bit for bit, so that a time of -0 is kept as it was given.
        var bytes = MemoryMarshal.AsBytes(sorted);
        for (var i = 0; i < sharedBursts.Count; i++)
        {
            var shared = sharedBursts[i];
            if (MemoryMarshal.AsBytes(shared.AsSpan()).SequenceEqual(bytes)) return shared;
        }
        var made = sorted.ToArray();
        if (sharedBursts.Count < SharedBurstListsKept) sharedBursts.Add(made);
        return made;
    }

    /// <summary>Arrays handed back, by length, for the next emitter that wants one.</summary>
    private sealed class Spares<T>
    {
        private readonly Dictionary<int, Stack<T[]>> byLength = new();
        private int kept;

        public T[] Rent(int size)
        {
            if (byLength.TryGetValue(size, out var stack) && stack.Count > 0)
            {
                kept -= size;
                return stack.Pop();
            }
            return new T[size];
        }

        public void Return(T[] array)
        {
            if (array.Length == 0 || kept + array.Length > SpareParticlesKept) return;
            if (!byLength.TryGetValue(array.Length, out var stack))
            {
                stack = new Stack<T[]>();
                byLength[array.Length] = stack;
            }
            stack.Push(array);
            kept += array.Length;
        }
    }
}
