using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Finds walkable paths on a <see cref="NavGrid"/>: A* over cells (8 ways, no squeezing past blocked
/// corners), then string pulling so the path only turns where a wall is in the way. Reuses its
/// buffers between searches; one instance serves one thread.
/// </summary>
public sealed class PathSearch
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid grid;
    // Everything a search keeps per cell sits together, so a visit touches one cache line.
    private readonly CellState[] cells;
    private readonly HeapEntry[] heap;
    private readonly List<int> cellPath = new();
    private readonly int[] stepOffsets = new int[8];
    private readonly float[] stepCosts = new float[8];
    private readonly int[] stepDx = new int[8];
    private readonly int[] stepDz = new int[8];
    private int heapCount;
    // Marks of the current search: cells with Mark == open are on the heap, == closed are done.
    private int openMark;
    private int closedMark;

    public PathSearch(NavGrid grid)
    {
        this.grid = grid ?? throw new ArgumentNullException(nameof(grid));
        cells = new CellState[grid.CellCount];
        heap = new HeapEntry[grid.CellCount];
        for (var k = 0; k < 8; k++)
        {
            var (dx, dz) = NavGrid.Steps[k];
            stepDx[k] = dx;
            stepDz[k] = dz;
            stepOffsets[k] = dz * grid.Width + dx;
            stepCosts[k] = dx != 0 && dz != 0 ? Diagonal : 1f;
        }
    }

    private struct CellState
    {
        public float Cost;
        public int Parent;
        public int Mark;
        public int HeapSlot;
    }

    private struct HeapEntry
    {
        public float Priority;
        public int Cell;
    }

    public NavGrid Grid => grid;

    /// <summary>Cells the last search took off its open list; a measure of its work.</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> to
    /// <paramref name="to"/>: the turning points and, last, the end point, all on the surface. The
    /// start itself is not included unless it had to be moved onto the surface first. A destination
    /// that can't be reached (off the floor, inside a wall, cut off) is replaced by the nearest point
    /// that can. False, with no corners, when the start has no walkable ground at all.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!grid.TryFindNearestWalkable(from.X, from.Z, -1, out var startX, out var startZ, out var startCell)) return false;
        var startMoved = startX != from.X || startZ != from.Z;
        var region = grid.RegionOfCell(startCell);
        grid.TryFindNearestWalkable(to.X, to.Z, region, out var endX, out var endZ, out var endCell);

        var start = new Vector3(startX, grid.HeightOfCell(startCell), startZ);
        var end = new Vector3(endX, grid.HeightOfCell(endCell), endZ);
        if (startMoved) corners.Add(start);

        if (startCell == endCell || grid.HasLineOfSight(startX, startZ, endX, endZ))
        {
            corners.Add(end);
            return true;
        }

        if (!SearchCells(startCell, endCell))
        {
            // Same region guarantees a route, so this means the grid changed under us; go straight.
            corners.Add(end);
            return true;
        }
        PullString(start, end, corners);
        return true;
    }

    /// <summary>Length along the corners starting from <paramref name="from"/>.</summary>
    public static float PathLength(Vector3 from, List<Vector3> corners)
    {
        var length = 0f;
        var previous = from;
        foreach (var corner in corners)
        {
            length += GroundDistance(previous, corner);
            previous = corner;
        }
        return length;
    }

    internal static float GroundDistance(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private bool SearchCells(int startCell, int endCell)
    {
        if (closedMark >= int.MaxValue - 2)
        {
            Array.Clear(cells);
            closedMark = 0;
        }
        openMark = closedMark + 1;
        closedMark += 2;
        heapCount = 0;
        LastExpandedCells = 0;
        var width = grid.Width;
        var endX = endCell % width;
        var endZ = endCell / width;

        ref var first = ref cells[startCell];
        first.Mark = openMark;
        first.Cost = 0;
        first.Parent = -1;
        Push(startCell, Estimate(startCell % width, startCell / width, endX, endZ));

        while (heapCount > 0)
        {
            var current = Pop();
            if (current == endCell)
            {
                BuildCellPath(endCell);
                return true;
            }
            ref var here = ref cells[current];
            here.Mark = closedMark;
            LastExpandedCells++;
            var mask = grid.StepMaskOf(current);
            var currentCost = here.Cost;
            var cz = current / width;
            var cx = current - cz * width;
            for (var k = 0; k < 8; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                var next = current + stepOffsets[k];
                ref var neighbour = ref cells[next];
                if (neighbour.Mark == closedMark) continue;
                var cost = currentCost + stepCosts[k];
                if (neighbour.Mark == openMark)
                {
                    if (cost >= neighbour.Cost) continue;
                    neighbour.Cost = cost;
                    neighbour.Parent = current;
                    var slot = neighbour.HeapSlot;
                    heap[slot].Priority = cost + Estimate(cx + stepDx[k], cz + stepDz[k], endX, endZ);
                    SiftUp(slot);
                }
                else
                {
                    neighbour.Mark = openMark;
                    neighbour.Cost = cost;
                    neighbour.Parent = current;
                    Push(next, cost + Estimate(cx + stepDx[k], cz + stepDz[k], endX, endZ));
                }
            }
        }
        return false;
    }

    // Octile distance, nudged up a hair so ties favour cells nearer the goal.
    private static float Estimate(int x, int z, int endX, int endZ)
    {
        var dx = Math.Abs(endX - x);
        var dz = Math.Abs(endZ - z);
        var straight = Math.Abs(dx - dz);
        return (Math.Min(dx, dz) * Diagonal + straight) * 1.001f;
    }

    private void BuildCellPath(int endCell)
    {
        cellPath.Clear();
        for (var cell = endCell; cell >= 0; cell = cells[cell].Parent) cellPath.Add(cell);
        cellPath.Reverse();
    }

    private void PullString(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        // Only cells where the cell path changes direction can be corners; testing sight to just
        // those keeps pulling cheap on long paths.
        var last = cellPath.Count - 1;
        var anchor = start;
        var anchorIndex = 0;
        var visibleIndex = -1;
        var k = NextCandidate(0, last);
        while (k <= last)
        {
            if (grid.HasLineOfSight(anchor, PointOf(k, last, end)))
            {
                visibleIndex = k;
                k = NextCandidate(k, last);
                continue;
            }
            if (visibleIndex > anchorIndex)
            {
                // The corner goes on the straight run between the last turn in sight and this one,
                // as far along it as can still be seen (bisected: sight along a run is all or nothing
                // past one point).
                var seen = visibleIndex;
                var hidden = k;
                while (hidden - seen > 1)
                {
                    var middle = (seen + hidden) >> 1;
                    if (grid.HasLineOfSight(anchor, PointOf(middle, last, end))) seen = middle;
                    else hidden = middle;
                }
                anchorIndex = seen;
            }
            else
            {
                // Nothing in sight further on (only near an off-centre start): take the next cell.
                anchorIndex++;
                if (anchorIndex >= k) k = NextCandidate(anchorIndex, last);
            }
            anchor = PointOf(anchorIndex, last, end);
            corners.Add(anchor);
            visibleIndex = -1;
        }
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
        DropNeedlessCorners(start, corners);
    }

    private Vector3 PointOf(int k, int last, Vector3 end) => k == last ? end : grid.CellCenter(cellPath[k]);

    private int NextCandidate(int k, int last)
    {
        k++;
        while (k < last && !TurnsAt(k)) k++;
        return k;
    }

    private bool TurnsAt(int k)
    {
        var before = cellPath[k] - cellPath[k - 1];
        var after = cellPath[k + 1] - cellPath[k];
        return before != after;
    }

    // Pulling along cell centres can leave a turn whose neighbours already see each other.
    private void DropNeedlessCorners(Vector3 start, List<Vector3> corners)
    {
        // A start that had to be moved onto the surface stays: it is the way out of the blocked cell.
        var i = corners[0] == start ? 1 : 0;
        while (i < corners.Count - 1)
        {
            var before = i == 0 ? start : corners[i - 1];
            if (grid.HasLineOfSight(before, corners[i + 1])) corners.RemoveAt(i);
            else i++;
        }
    }

    private void Push(int cell, float value)
    {
        heap[heapCount] = new HeapEntry { Priority = value, Cell = cell };
        cells[cell].HeapSlot = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private int Pop()
    {
        var top = heap[0].Cell;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            cells[heap[0].Cell].HeapSlot = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int slot)
    {
        var entry = heap[slot];
        while (slot > 0)
        {
            var parent = (slot - 1) >> 1;
            if (heap[parent].Priority <= entry.Priority) break;
            heap[slot] = heap[parent];
            cells[heap[slot].Cell].HeapSlot = slot;
            slot = parent;
        }
        heap[slot] = entry;
        cells[entry.Cell].HeapSlot = slot;
    }

    private void SiftDown(int slot)
    {
        var entry = heap[slot];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heap[child + 1].Priority < heap[child].Priority) child++;
            if (heap[child].Priority >= entry.Priority) break;
            heap[slot] = heap[child];
            cells[heap[slot].Cell].HeapSlot = slot;
            slot = child;
        }
        heap[slot] = entry;
        cells[entry.Cell].HeapSlot = slot;
    }
}
