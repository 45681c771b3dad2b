namespace RouteSiege.Engine;

/// <summary>Uniform random numbers from a seed the host can set, so runs can be replayed.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
