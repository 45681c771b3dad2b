namespace RouteSiege.Engine;

/// <summary>
/// What a ball query gathered, before it is sorted: for each collider the bits of its distance squared (never
/// negative, so they order as the distance does), the low half of its join order, and its slot, each in a column of
/// its own, so the grid can hand over eight at once. The columns always run a row of eight past the count.
/// </summary>
internal sealed class OverlapCandidates
{
    public const int Lanes = 8;

    private uint[] distances = new uint[64];
    private uint[] orders = new uint[64];
    private int[] slots = new int[64];

    public uint[] Distances => distances;

    public uint[] Orders => orders;

    public int[] Slots => slots;

    public int Count { get; set; }

    /// <summary>Makes room for <paramref name="more"/> past the count, and a row of eight past those.</summary>
    public void Reserve(int more)
    {
        var needed = Count + more + Lanes;
        if (needed <= slots.Length) return;
        var size = Math.Max(needed, slots.Length * 2);
        Array.Resize(ref distances, size);
        Array.Resize(ref orders, size);
        Array.Resize(ref slots, size);
    }

    public void Add(float distanceSquared, long order, int slot)
    {
        Reserve(1);
        distances[Count] = BitConverter.SingleToUInt32Bits(distanceSquared);
        orders[Count] = (uint)order;
        slots[Count] = slot;
        Count++;
    }

    /// <summary>The sort key of the one at <paramref name="index"/>, as <see cref="OverlapEntry.Key"/> holds it.</summary>
    public ulong Key(int index) => ((ulong)distances[index] << 32) | orders[index];

    /// <summary>Moves the one at <paramref name="from"/> down to <paramref name="to"/>, as a filter keeps it.</summary>
    public void Keep(int from, int to)
    {
        distances[to] = distances[from];
        orders[to] = orders[from];
        slots[to] = slots[from];
    }
}
