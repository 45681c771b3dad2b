using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RouteSiege.Engine;

/// <summary>
/// The entries of a <see cref="ColumnGrid"/>'s table in cell order, each number in a column of its own, so a ball
/// query tests eight entries at once: bounding balls, marks (where an entry is counted and whether it is a trigger),
/// the positions results are ordered by, join orders and slots. Every column runs
/// <see cref="OverlapCandidates.Lanes"/> places past its last entry, so reads eight wide may run on.
/// </summary>
internal sealed class EntryColumns
{
    private const int Lanes = OverlapCandidates.Lanes;

    public float[] BallX { get; private set; } = new float[16 + Lanes];
    public float[] BallY { get; private set; } = new float[16 + Lanes];
    public float[] BallZ { get; private set; } = new float[16 + Lanes];
    public float[] BallRadius { get; private set; } = new float[16 + Lanes];
    public int[] Marks { get; private set; } = new int[16 + Lanes];
    public float[] PivotX { get; private set; } = new float[16 + Lanes];
    public float[] PivotY { get; private set; } = new float[16 + Lanes];
    public float[] PivotZ { get; private set; } = new float[16 + Lanes];
    public uint[] Orders { get; private set; } = new uint[16 + Lanes];
    public int[] Slots { get; private set; } = new int[16 + Lanes];

    /// <summary>Places in each column, spare ones included.</summary>
    public int Capacity => Slots.Length;

    /// <summary>Makes room for <paramref name="size"/> places; what the columns held is not kept.</summary>
    public void Reserve(int size)
    {
        if (size <= Capacity) return;
        size = Math.Max(size, Capacity * 2);
        BallX = new float[size];
        BallY = new float[size];
        BallZ = new float[size];
        BallRadius = new float[size];
        Marks = new int[size];
        PivotX = new float[size];
        PivotY = new float[size];
        PivotZ = new float[size];
        Orders = new uint[size];
        Slots = new int[size];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(int k, Vector4 ball, Vector3 pivot, uint order, int slot, int mark)
    {
        BallX[k] = ball.X;
        BallY[k] = ball.Y;
        BallZ[k] = ball.Z;
        BallRadius[k] = ball.W;
        Marks[k] = mark;
        PivotX[k] = pivot.X;
        PivotY[k] = pivot.Y;
        PivotZ[k] = pivot.Z;
        Orders[k] = order;
        Slots[k] = slot;
    }

    /// <summary>Reads the balls and positions of <paramref name="count"/> entries from <paramref name="start"/> afresh, by their slots.</summary>
    // Kept out of its callers, whose registers it would crowd: the loop wants all its columns held in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Refresh(int start, int count, Vector4[] balls, Vector3[] pivots)
    {
        if (count <= 0) return;
        // Each span checked once here, so the loop reads and writes without a check per place.
        ref var slots = ref MemoryMarshal.GetReference(Slots.AsSpan(start, count));
        ref var x = ref MemoryMarshal.GetReference(BallX.AsSpan(start, count));
        ref var y = ref MemoryMarshal.GetReference(BallY.AsSpan(start, count));
        ref var z = ref MemoryMarshal.GetReference(BallZ.AsSpan(start, count));
        ref var r = ref MemoryMarshal.GetReference(BallRadius.AsSpan(start, count));
        ref var px = ref MemoryMarshal.GetReference(PivotX.AsSpan(start, count));
        ref var py = ref MemoryMarshal.GetReference(PivotY.AsSpan(start, count));
        ref var pz = ref MemoryMarshal.GetReference(PivotZ.AsSpan(start, count));
        for (var i = 0; i < count; i++)
        {
            var slot = Unsafe.Add(ref slots, i);
            var ball = balls[slot];
            var pivot = pivots[slot];
            Unsafe.Add(ref x, i) = ball.X;
            Unsafe.Add(ref y, i) = ball.Y;
            Unsafe.Add(ref z, i) = ball.Z;
            Unsafe.Add(ref r, i) = ball.W;
            Unsafe.Add(ref px, i) = pivot.X;
            Unsafe.Add(ref py, i) = pivot.Y;
            Unsafe.Add(ref pz, i) = pivot.Z;
        }
    }

    /// <summary>
    /// Copies which collider <paramref name="count"/> entries from <paramref name="source"/> of <paramref name="from"/>
    /// are and how they are counted (slots, marks, join orders), but not their balls and positions: those are read
    /// afresh by slot once everything is in place.
    /// </summary>
    public void CopyOrder(EntryColumns from, int source, int target, int count)
    {
        if (count <= 0) return;
        ref var slotsFrom = ref MemoryMarshal.GetReference(from.Slots.AsSpan(source, count));
        ref var marksFrom = ref MemoryMarshal.GetReference(from.Marks.AsSpan(source, count));
        ref var ordersFrom = ref MemoryMarshal.GetReference(from.Orders.AsSpan(source, count));
        ref var slots = ref MemoryMarshal.GetReference(Slots.AsSpan(target, count));
        ref var marks = ref MemoryMarshal.GetReference(Marks.AsSpan(target, count));
        ref var orders = ref MemoryMarshal.GetReference(Orders.AsSpan(target, count));
        for (var i = 0; i < count; i++)
        {
            Unsafe.Add(ref slots, i) = Unsafe.Add(ref slotsFrom, i);
            Unsafe.Add(ref marks, i) = Unsafe.Add(ref marksFrom, i);
            Unsafe.Add(ref orders, i) = Unsafe.Add(ref ordersFrom, i);
        }
    }

    /// <summary>Writes one entry's slot, mark and join order, its ball and position to be read by <see cref="Refresh"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteOrder(int k, uint order, int slot, int mark)
    {
        Marks[k] = mark;
        Orders[k] = order;
        Slots[k] = slot;
    }
}
