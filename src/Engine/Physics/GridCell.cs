namespace RouteSiege.Engine;

/// <summary>
/// The slots filed under one ground cell, each beside its layer's mask bit, so a query passes by slots of layers
/// it is not looking for without reading their shapes (a soldier's sensor skips its own side), and whole cells
/// holding none of them (a sight line crossing a crowd looks for walls only).
/// </summary>
internal sealed class GridCell
{
    // Read directly by the grid's walks; only this class writes them.
    public int[] Slots = new int[4];
    public uint[] SlotLayers = new uint[4];
    public int Count;

    /// <summary>The mask bits of every slot filed here, and of none that left.</summary>
    public uint Layers;

    public void Add(int slot, uint layerBit)
    {
        if (Count == Slots.Length)
        {
            Array.Resize(ref Slots, Slots.Length * 2);
            Array.Resize(ref SlotLayers, Slots.Length);
        }
        Slots[Count] = slot;
        SlotLayers[Count] = layerBit;
        Count++;
        Layers |= layerBit;
    }

    public void Remove(int slot)
    {
        var index = Array.IndexOf(Slots, slot, 0, Count);
        if (index < 0) return;
        Count--;
        Slots[index] = Slots[Count];
        SlotLayers[index] = SlotLayers[Count];
        RefreshLayers();
    }

    /// <summary>Reads the slots' layers again from the world's table, after some object changed its layer.</summary>
    public void RefreshLayers(uint[] layerBits)
    {
        for (var i = 0; i < Count; i++) SlotLayers[i] = layerBits[Slots[i]];
        RefreshLayers();
    }

    private void RefreshLayers()
    {
        var layers = 0u;
        for (var i = 0; i < Count; i++) layers |= SlotLayers[i];
        Layers = layers;
    }
}
