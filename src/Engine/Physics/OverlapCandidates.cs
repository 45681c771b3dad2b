namespace RouteSiege.Engine;

/// <summary>
/// What a ball query gathered, before it is sorted: for each collider the bits of its distance squared (never
/// negative, so they order as the distance does), the low half of its join order, and its slot, each in a column of
/// its own, so the grid can hand over eight at once. The columns always run a row of eight past the count.
/// </summary>
internal sealed class OverlapCandidates
{
    public const int Lanes = 8;

    public uint[] Distances { get; private set; } = new uint[64];

    public uint[] Orders { get; private set; } = new uint[64];

    public int[] Slots { get; private set; } = new int[64];

    public int Count { get; set; }

    /// <summary>Makes room for <paramref name="more"/> past the count, and a row of eight past those.</summary>
    public void Reserve(int more)
    {
        var needed = Count + more + Lanes;
        if (needed <= Slots.Length) return;
        var size = Math.Max(needed, Slots.Length * 2);
        Distances = Resized(Distances, size);
        Orders = Resized(Orders, size);
        Slots = Resized(Slots, size);
    }

    public void Add(float distanceSquared, long order, int slot)
    {
        Reserve(1);
        Distances[Count] = BitConverter.SingleToUInt32Bits(distanceSquared);
        Orders[Count] = (uint)order;
        Slots[Count] = slot;
        Count++;
    }

    /// <summary>The sort key of the one at <paramref name="index"/>, as <see cref="OverlapEntry.Key"/> holds it.</summary>
    public ulong Key(int index) => ((ulong)Distances[index] << 32) | Orders[index];

    /// <summary>Moves the one at <paramref name="from"/> down to <paramref name="to"/>, as a filter keeps it.</summary>
    public void Keep(int from, int to)
    {
        Distances[to] = Distances[from];
        Orders[to] = Orders[from];
        Slots[to] = Slots[from];
    }

    private static T[] Resized<T>(T[] array, int size)
    {
        Array.Resize(ref array, size);
        return array;
    }
}
