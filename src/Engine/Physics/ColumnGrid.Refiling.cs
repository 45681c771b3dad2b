using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace RouteSiege.Engine;

/// <summary>
/// Keeping the table up to date as colliders move, without building it afresh: a collider still under the cells it
/// was filed under keeps its places, and its ball and position are read again into them; the few that crossed into
/// other cells (or became or stopped being triggers or balls) are taken out and put in again in one pass over the
/// table, which reads every entry's ball and position afresh on the way. The table comes out exactly as a fresh build
/// would lay it out (within a cell, the later member first), so rays that tie meet the same collider first either way.
/// Anything else (a collider joining or leaving, the layer's extent changing) builds it afresh.
/// </summary>
internal sealed partial class ColumnGrid
{
    // By slot: its index among the members, the cells, ball-ness and trigger mark its entries were filed with, and
    // whether it is waiting to be filed under other cells.
    private int[] memberOf = new int[64];
    private CellSpan[] filedSpans = new CellSpan[64];
    private bool[] filedBall = new bool[64];
    private bool[] filedTrigger = new bool[64];
    private bool[] waiting = new bool[64];
    private readonly List<int> displaced = new();
    // Members that moved under the same cells, each to be read again in its places; past a few, every entry is.
    private readonly List<int> rewritten = new();
    private bool rereadAll;
    // Something above is waiting.
    private bool edited;
    // The base cells all members covered when the table was last laid out.
    private CellSpan extent;

    // For one refiling: the cells it changes, and for each the entries coming in, linked in the order they go in.
    private bool[] touched = [];
    private int[] firstArrival = [];
    private readonly List<int> touchedCells = new();
    private Arrival[] arrivals = new Arrival[16];
    private int arrivalCount;

    /// <summary>
    /// The table as it is now, brought up to date first, one line each for its layout, its cell starts and every
    /// entry (numbers as their bits), so two can be told apart exactly.
    /// </summary>
    internal List<string> Image()
    {
        BringUpToDate();
        var lines = new List<string> { $"shift {shift} origin {originX},{originZ} size {width}x{depth} non-balls {nonBalls}" };
        var cells = width * depth;
        lines.Add("starts " + string.Join(' ', starts.Take(width == 0 ? 0 : cells + 1)));
        var entries = columns;
        for (var k = 0; k < (width == 0 ? 0 : starts[cells]); k++)
        {
            lines.Add($"{k}: slot {entries.Slots[k]} mark {entries.Marks[k]} order {entries.Orders[k]} ball "
                + $"{Bits(entries.BallX[k])} {Bits(entries.BallY[k])} {Bits(entries.BallZ[k])} {Bits(entries.BallRadius[k])} pivot "
                + $"{Bits(entries.PivotX[k])} {Bits(entries.PivotY[k])} {Bits(entries.PivotZ[k])}");
        }
        return lines;
        static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8");
    }

    /// <summary>Builds the table afresh now, as if every member had been filed anew.</summary>
    internal void RebuildNow()
    {
        stale = true;
        BringUpToDate();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BringUpToDate()
    {
        if (stale || edited) CatchUp();
    }

    private void CatchUp()
    {
        if (stale) Rebuild();
        else if (displaced.Count > 0) MoveDisplaced();
        else if (rereadAll) columns.Refresh(0, starts[width * depth], table.Balls, table.Pivots);
        else foreach (var slot in rewritten) Reread(slot);
        rewritten.Clear();
        rereadAll = false;
        edited = false;
    }

    /// <summary>A member now covers <paramref name="span"/>: read again in its places, or left to move with the others.</summary>
    private void Refiled(int slot, CellSpan span)
    {
        // A table to be built afresh, or an entry already waiting to move, takes the new pose when that happens.
        if (stale || waiting[slot]) return;
        edited = true;
        ref readonly var shape = ref table.Shapes[slot];
        if (span == filedSpans[slot] && shape.IsBall == filedBall[slot] && shape.IsTrigger == filedTrigger[slot])
        {
            if (rereadAll) return;
            // Reading every entry costs about what finding a dozen or so one by one does.
            if (rewritten.Count < memberCount / 16) rewritten.Add(slot);
            else rereadAll = true;
            return;
        }
        waiting[slot] = true;
        displaced.Add(slot);
    }

    /// <summary>Reads a member's ball and position again into its places, under each cell it was filed under.</summary>
    private void Reread(int slot)
    {
        var (x0, z0, x1, z1) = filedSpans[slot].Local(shift, originX, originZ);
        var entries = columns;
        var slots = entries.Slots;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var cell = x * depth + z;
                var end = starts[cell + 1];
                for (var k = starts[cell]; k < end; k++)
                {
                    if (slots[k] != slot) continue;
                    entries.Refresh(k, 1, table.Balls, table.Pivots);
                    break;
                }
            }
        }
    }

    /// <summary>Takes the members that crossed into other cells out of their old cells and puts them in under their new ones.</summary>
    private void MoveDisplaced()
    {
        if (ExtentChanged())
        {
            Rebuild();
            return;
        }
        var cells = width * depth;
        if (touched.Length < cells)
        {
            var size = Math.Max(cells, touched.Length * 2);
            touched = new bool[size];
            firstArrival = new int[size];
            Array.Fill(firstArrival, -1);
        }
        var shapes = table.Shapes;
        var balls = table.Balls;
        var (step, fromX, fromZ, rows) = (shift, originX, originZ, depth);
        var grown = 0;
        arrivalCount = 0;
        foreach (var slot in displaced)
        {
            var (ox0, oz0, ox1, oz1) = filedSpans[slot].Local(step, fromX, fromZ);
            for (var x = ox0; x <= ox1; x++)
            {
                for (var z = oz0; z <= oz1; z++) Touch(x * rows + z);
            }
            var member = memberOf[slot];
            var (x0, z0, x1, z1) = spans[member].Local(step, fromX, fromZ);
            var solid = shapes[slot].IsTrigger ? 0 : Solid;
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var cell = x * rows + z;
                    Touch(cell);
                    Arrive(cell, slot, member, solid | (x == x0 ? FirstRow : 0) | (z == z0 ? FirstColumn : 0));
                }
            }
            grown += (x1 - x0 + 1) * (z1 - z0 + 1) - (ox1 - ox0 + 1) * (oz1 - oz0 + 1);
        }

        var oldStarts = starts;
        var total = oldStarts[cells] + grown;
        spare.Reserve(total + Lanes);
        if (spareStarts.Length < cells + 1) spareStarts = new int[oldStarts.Length];
        var newStarts = spareStarts;
        var (from, to) = (columns, spare);
        var fromSlots = from.Slots;
        var joinOrders = table.Orders;
        // Which entry goes where is copied first; every ball and position is read afresh by slot after, so members
        // that stayed need nothing more. Places a cell's entries move by: the entries that came in before it, less
        // those that left.
        var offset = 0;
        var runFrom = 0;
        for (var c = 0; c < cells; c++)
        {
            var begin = oldStarts[c];
            if (!touched[c])
            {
                newStarts[c] = begin + offset;
                continue;
            }
            to.CopyOrder(from, runFrom, runFrom + offset, begin - runFrom);
            var at = begin + offset;
            newStarts[c] = at;
            var end = oldStarts[c + 1];
            var k = begin;
            var next = firstArrival[c];
            // Those staying and those coming are each in the order a build hands them out, the later member first.
            while (true)
            {
                while (k < end && waiting[fromSlots[k]]) k++;
                var staying = k < end ? memberOf[fromSlots[k]] : -1;
                var coming = next >= 0 ? arrivals[next].Member : -1;
                if (staying > coming)
                {
                    to.WriteOrder(at++, from.Orders[k], fromSlots[k], from.Marks[k]);
                    k++;
                }
                else if (coming >= 0)
                {
                    ref readonly var arrival = ref arrivals[next];
                    var slot = arrival.Slot;
                    to.WriteOrder(at++, (uint)joinOrders[slot], slot, arrival.Mark);
                    next = arrival.Next;
                }
                else
                {
                    break;
                }
            }
            offset = at - end;
            runFrom = end;
        }
        to.CopyOrder(from, runFrom, runFrom + offset, oldStarts[cells] - runFrom);
        newStarts[cells] = oldStarts[cells] + offset;
        Debug.Assert(newStarts[cells] == total);
        to.Refresh(0, total, balls, table.Pivots);
        (columns, spare) = (to, from);
        (starts, spareStarts) = (newStarts, oldStarts);

        foreach (var slot in displaced)
        {
            waiting[slot] = false;
            filedSpans[slot] = spans[memberOf[slot]];
            filedTrigger[slot] = shapes[slot].IsTrigger;
            var isBall = shapes[slot].IsBall;
            if (isBall == filedBall[slot]) continue;
            nonBalls += isBall ? -1 : 1;
            filedBall[slot] = isBall;
        }
        displaced.Clear();
        foreach (var cell in touchedCells)
        {
            touched[cell] = false;
            firstArrival[cell] = -1;
        }
        touchedCells.Clear();
    }

    /// <summary>Whether the members now cover other base cells all together than the table was laid out for.</summary>
    private bool ExtentChanged()
    {
        var mayShrink = false;
        foreach (var slot in displaced)
        {
            var now = spans[memberOf[slot]];
            if (now.MinX < extent.MinX || now.MinZ < extent.MinZ || now.MaxX > extent.MaxX || now.MaxZ > extent.MaxZ) return true;
            var was = filedSpans[slot];
            mayShrink |= was.MinX == extent.MinX || was.MinZ == extent.MinZ || was.MaxX == extent.MaxX || was.MaxZ == extent.MaxZ;
        }
        return mayShrink && Extent() != extent;
    }

    private void Touch(int cell)
    {
        if (touched[cell]) return;
        touched[cell] = true;
        touchedCells.Add(cell);
    }

    private void Arrive(int cell, int slot, int member, int mark)
    {
        if (arrivalCount == arrivals.Length) Array.Resize(ref arrivals, arrivalCount * 2);
        var index = arrivalCount++;
        ref var link = ref firstArrival[cell];
        while (link >= 0 && arrivals[link].Member > member) link = ref arrivals[link].Next;
        arrivals[index] = new Arrival(slot, member, mark, link);
        link = index;
    }

    /// <summary>Forgets the members waiting to be read again or moved: the table is about to be built afresh.</summary>
    private void ForgetDisplaced()
    {
        foreach (var slot in displaced) waiting[slot] = false;
        displaced.Clear();
        rewritten.Clear();
        rereadAll = false;
        edited = false;
    }

    private void GrowSlots(int needed)
    {
        var size = Math.Max(needed, stamps.Length * 2);
        Array.Resize(ref stamps, size);
        Array.Resize(ref memberOf, size);
        Array.Resize(ref filedSpans, size);
        Array.Resize(ref filedBall, size);
        Array.Resize(ref filedTrigger, size);
        Array.Resize(ref waiting, size);
    }

    /// <summary>An entry coming into a cell, and the next one coming into the same cell.</summary>
    private struct Arrival(int slot, int member, int mark, int next)
    {
        public readonly int Slot = slot;
        public readonly int Member = member;
        public readonly int Mark = mark;
        public int Next = next;
    }
}
