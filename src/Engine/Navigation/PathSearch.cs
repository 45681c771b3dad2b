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
    private readonly float[] costSoFar;
    private readonly int[] cameFrom;
    private readonly int[] seenStamp;
    private readonly int[] closedStamp;
    private readonly int[] heapSlot;
    private readonly float[] priority;
    private readonly int[] heap;
    private readonly List<int> cellPath = new();
    private int heapCount;
    private int stamp;

    public PathSearch(NavGrid grid)
    {
        this.grid = grid ?? throw new ArgumentNullException(nameof(grid));
        var cells = grid.CellCount;
        costSoFar = new float[cells];
        cameFrom = new int[cells];
        seenStamp = new int[cells];
        closedStamp = new int[cells];
        heapSlot = new int[cells];
        priority = new float[cells];
        heap = new int[cells];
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
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seenStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
        heapCount = 0;
        LastExpandedCells = 0;
        var width = grid.Width;
        var endX = endCell % width;
        var endZ = endCell / width;

        seenStamp[startCell] = stamp;
        costSoFar[startCell] = 0;
        cameFrom[startCell] = -1;
        Push(startCell, Estimate(startCell % width, startCell / width, endX, endZ));

        while (heapCount > 0)
        {
            var current = Pop();
            if (current == endCell)
            {
                BuildCellPath(endCell);
                return true;
            }
            closedStamp[current] = stamp;
            LastExpandedCells++;
            var cx = current % width;
            var cz = current / width;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx | dz) == 0 || !grid.CanStep(cx, cz, dx, dz)) continue;
                var next = current + dz * width + dx;
                if (closedStamp[next] == stamp) continue;
                var cost = costSoFar[current] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (seenStamp[next] == stamp)
                {
                    if (cost >= costSoFar[next]) continue;
                    costSoFar[next] = cost;
                    cameFrom[next] = current;
                    priority[next] = cost + Estimate(cx + dx, cz + dz, endX, endZ);
                    SiftUp(heapSlot[next]);
                }
                else
                {
                    seenStamp[next] = stamp;
                    costSoFar[next] = cost;
                    cameFrom[next] = current;
                    Push(next, cost + Estimate(cx + dx, cz + dz, endX, endZ));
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
        for (var cell = endCell; cell >= 0; cell = cameFrom[cell]) cellPath.Add(cell);
        cellPath.Reverse();
    }

    private void PullString(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var anchor = start;
        var anchorIndex = 0;
        var last = cellPath.Count - 1;
        for (var k = 1; k <= last; k++)
        {
            var candidate = k == last ? end : grid.CellCenter(cellPath[k]);
            if (grid.HasLineOfSight(anchor, candidate)) continue;
            var turnIndex = k - 1 > anchorIndex ? k - 1 : k;
            var turn = grid.CellCenter(cellPath[turnIndex]);
            corners.Add(turn);
            anchor = turn;
            anchorIndex = turnIndex;
        }
        corners.Add(end);
        DropNeedlessCorners(start, corners);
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
        priority[cell] = value;
        heap[heapCount] = cell;
        heapSlot[cell] = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private int Pop()
    {
        var top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int slot)
    {
        var cell = heap[slot];
        var value = priority[cell];
        while (slot > 0)
        {
            var parent = (slot - 1) >> 1;
            var parentCell = heap[parent];
            if (priority[parentCell] <= value) break;
            heap[slot] = parentCell;
            heapSlot[parentCell] = slot;
            slot = parent;
        }
        heap[slot] = cell;
        heapSlot[cell] = slot;
    }

    private void SiftDown(int slot)
    {
        var cell = heap[slot];
        var value = priority[cell];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && priority[heap[child + 1]] < priority[heap[child]]) child++;
            var childCell = heap[child];
            if (priority[childCell] >= value) break;
            heap[slot] = childCell;
            heapSlot[childCell] = slot;
            slot = child;
        }
        heap[slot] = cell;
        heapSlot[cell] = slot;
    }
}
