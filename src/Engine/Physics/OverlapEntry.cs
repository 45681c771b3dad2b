namespace RouteSiege.Engine;

/// <summary>
/// A found collider and its sort key: the distance's bits above (never negative, so they order as the distance
/// does), the low 32 bits of its join order below, which break ties exactly while the orders fit.
/// </summary>
internal readonly struct OverlapEntry(ulong key, int slot)
{
    public readonly ulong Key = key;
    public readonly int Slot = slot;

    public float DistanceSquared => BitConverter.UInt32BitsToSingle((uint)(Key >> 32));
}
