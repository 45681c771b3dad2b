namespace RouteSiege.Engine;

/// <summary>The slots filed under one ground cell; the grid's walks read the array directly.</summary>
internal sealed class GridCell
{
    public int[] Slots = new int[4];
    public int Count;

    public void Add(int slot)
    {
        if (Count == Slots.Length) Array.Resize(ref Slots, Slots.Length * 2);
        Slots[Count++] = slot;
    }

    public void Remove(int slot)
    {
        var index = Array.IndexOf(Slots, slot, 0, Count);
        if (index < 0) return;
        Slots[index] = Slots[--Count];
    }
}
