using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RouteSiege.Engine;

/// <summary>Visits proxies by their slot in the collision world's tables.</summary>
internal interface IProxyVisitor
{
    /// <summary>
    /// One slot under the cells walked. <paramref name="wanted"/> is false for one this walk already visited under
    /// another cell: walks hand those over too rather than branch on them, as it comes out either way at random
    /// and a guessed-wrong branch costs more than the visitor's own test.
    /// </summary>
    void Visit(int slot, bool wanted);
}

internal interface IRayVisitor : IProxyVisitor
{
    /// <summary>The nearest hit so far; the walk stops once no farther cell can beat it.</summary>
    float Best { get; }
}

/// <summary>
/// Colliders filed under the ground cells (x, z) their boxes cover. The battlefield is flat and seen from above,
/// so columns serve. Boxes spanning many cells (the ground, long walls) are kept in a short list that every query
/// tests. The cells are one flat table sorted by cell, row after row, with each shape's bounding ball beside its
/// slot, built afresh before the first query after something on the layer moved: a ball query reads each row of
/// cells as one run of plain data, and building the table costs about what filing each move would.
/// </summary>
internal sealed class ColumnGrid(ProxyTable table)
{
    public const float CellSize = 8f;
    private const float InverseCellSize = 1f / CellSize;
    private const int LargeSpan = 16;
    private const int CellLimit = 1 << 26;
    // Cells the table may have beyond a few per collider; a layer spread wider gets coarser cells instead.
    private const long CellBudget = 1 << 15;

    // The colliders filed under cells, with the cells they cover; each proxy knows its index here.
    private ColliderProxy[] members = new ColliderProxy[16];
    private CellSpan[] spans = new CellSpan[16];
    private int memberCount;
    // Members that are not balls, counted at the last build.
    private int nonBalls;
    private readonly List<int> large = new();

    // The table: cell (x, z) counted from the origin at index x * depth + z; its entries run from its start to
    // the next cell's. Cells are the base cells grouped 2^shift to a side.
    private bool stale;
    private int shift;
    private int originX, originZ, width, depth;
    private float cellSize = CellSize;
    private int[] starts = new int[1];
    private Entry[] entries = new Entry[16];
    // The last ray that met each slot, so one filed under several cells is tried once.
    private int[] stamps = new int[64];
    private int stamp;

    public void Insert(ColliderProxy proxy)
    {
        var span = CellRange(proxy.BoundsMin, proxy.BoundsMax);
        proxy.InGrid = true;
        var slot = proxy.Slot;
        if (slot >= stamps.Length) Array.Resize(ref stamps, Math.Max(slot + 1, stamps.Length * 2));
        stamps[slot] = 0;
        if (span.IsLarge)
        {
            proxy.InLargeList = true;
            large.Add(slot);
            return;
        }
        proxy.InLargeList = false;
        if (memberCount == members.Length)
        {
            Array.Resize(ref members, memberCount * 2);
            Array.Resize(ref spans, memberCount * 2);
        }
        proxy.GridIndex = memberCount;
        members[memberCount] = proxy;
        spans[memberCount] = span;
        memberCount++;
        stale = true;
    }

    public void Remove(ColliderProxy proxy)
    {
        if (!proxy.InGrid) return;
        proxy.InGrid = false;
        if (proxy.InLargeList)
        {
            large.Remove(proxy.Slot);
            proxy.InLargeList = false;
            return;
        }
        var index = proxy.GridIndex;
        var last = --memberCount;
        members[index] = members[last];
        spans[index] = spans[last];
        members[index].GridIndex = index;
        members[last] = null!;
        proxy.GridIndex = -1;
        stale = true;
    }

    /// <summary>Files a refreshed proxy again: the table is built afresh before the next query.</summary>
    public void Update(ColliderProxy proxy)
    {
        if (proxy.InGrid)
        {
            var span = CellRange(proxy.BoundsMin, proxy.BoundsMax);
            if (span.IsLarge && proxy.InLargeList) return;
            if (!span.IsLarge && !proxy.InLargeList)
            {
                spans[proxy.GridIndex] = span;
                stale = true;
                return;
            }
            Remove(proxy);
        }
        Insert(proxy);
    }

    /// <summary>
    /// Visits, once each, every proxy filed in the cells under the given box (the visitor tests the shapes).
    /// </summary>
    public void VisitBox<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        VisitLarge(ref visitor);
        if (stale) Rebuild();
        if (width == 0) return;
        VisitCells(CellOf(min.X), CellOf(min.Z), CellOf(max.X), CellOf(max.Z), ref visitor);
    }

    /// <summary>Whether every shape filed here is a ball, so a ball query that meets its bounding ball meets it.</summary>
    public bool HoldsOnlyBalls => !stale && large.Count == 0 && nonBalls == 0;

    /// <summary>
    /// Appends to <paramref name="into"/> every proxy whose bounding ball the ball meets, once each, with its key
    /// for sorting; triggers only when asked for. Returns the new count. Written out in plain locals rather than
    /// through a visitor: the walk runs tens of times a query, and a visitor's fields would live in memory.
    /// </summary>
    public int GatherBall(Vector3 centre, float radius, bool includeTriggers, ref OverlapEntry[] into, int count)
    {
        var shapes = table.Shapes;
        foreach (var slot in CollectionsMarshal.AsSpan(large))
        {
            ref readonly var shape = ref shapes[slot];
            if (!shape.Meets(centre, radius) || (shape.IsTrigger && !includeTriggers)) continue;
            if (count == into.Length) Array.Resize(ref into, count * 2);
            into[count++] = new OverlapEntry(Vector3.DistanceSquared(centre, table.Pivots[slot]), table.Orders[slot], slot);
        }
        if (stale) Rebuild();
        if (width == 0) return count;
        var x0 = Math.Max((CellOf(centre.X - radius) >> shift) - originX, 0);
        var z0 = Math.Max((CellOf(centre.Z - radius) >> shift) - originZ, 0);
        var x1 = Math.Min((CellOf(centre.X + radius) >> shift) - originX, width - 1);
        var z1 = Math.Min((CellOf(centre.Z + radius) >> shift) - originZ, depth - 1);
        if (z0 > z1) return count;
        for (var x = x0; x <= x1; x++)
        {
            // A row's cells lie one after the other: one run from the first cell's start to the last one's end.
            var begin = starts[x * depth + z0];
            var end = starts[x * depth + z1 + 1];
            if (into.Length < count + end - begin) Array.Resize(ref into, Math.Max(count + end - begin, into.Length * 2));
            count = GatherRun(entries.AsSpan(begin, end - begin), into, count, centre, radius, includeTriggers, x, x0, z0);
        }
        return count;
    }

    // Kept apart so that the loop has the registers to itself; into has room for the whole run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GatherRun(ReadOnlySpan<Entry> run, OverlapEntry[] into, int count, Vector3 centre, float radius,
        bool includeTriggers, int row, int x0, int z0)
    {
        foreach (ref readonly var entry in run)
        {
            var reach = radius + entry.Ball.W;
            var meets = Vector3.DistanceSquared(centre, entry.Ball.AsVector3()) <= reach * reach;
            // Written either way and kept by adding the outcome as a number: about half pass, and a branch on it
            // (which "? 1 : 0" compiles to) is guessed wrong half the time.
            into[count] = new OverlapEntry(Vector3.DistanceSquared(centre, entry.Pivot), entry.Order, entry.Slot);
            var kept = entry.IsFirst(row, x0, z0) & meets & (includeTriggers | !entry.IsTrigger);
            count += Unsafe.BitCast<bool, byte>(kept);
        }
        return count;
    }

    /// <summary>The cells from base cell (x0, z0) to (x1, z1), row by row.</summary>
    private void VisitCells<T>(int x0, int z0, int x1, int z1, ref T visitor) where T : struct, IProxyVisitor
    {
        x0 = Math.Max((x0 >> shift) - originX, 0);
        z0 = Math.Max((z0 >> shift) - originZ, 0);
        x1 = Math.Min((x1 >> shift) - originX, width - 1);
        z1 = Math.Min((z1 >> shift) - originZ, depth - 1);
        if (z0 > z1) return;
        for (var x = x0; x <= x1; x++)
        {
            var end = starts[x * depth + z1 + 1];
            for (var k = starts[x * depth + z0]; k < end; k++)
            {
                var entry = entries[k];
                visitor.Visit(entry.Slot, entry.IsFirst(x, x0, z0));
            }
        }
    }

    /// <summary>Visits the proxies of the cells a ray crosses, nearest cells first, until no farther cell can beat the visitor's best hit.</summary>
    public void VisitRay<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        VisitLarge(ref visitor);
        if (stale) Rebuild();
        if (width == 0) return;
        var mark = NextStamp();

        // Clip the ray to the table's columns.
        var start = 0f;
        var end = maxDistance;
        if (!Clip(origin.X, direction.X, originX * cellSize, (originX + width) * cellSize, ref start, ref end)) return;
        if (!Clip(origin.Z, direction.Z, originZ * cellSize, (originZ + depth) * cellSize, ref start, ref end)) return;

        var entry = origin + direction * start;
        var x = Math.Clamp((CellOf(entry.X) >> shift) - originX, 0, width - 1);
        var z = Math.Clamp((CellOf(entry.Z) >> shift) - originZ, 0, depth - 1);
        var stepX = Math.Sign(direction.X);
        var stepZ = Math.Sign(direction.Z);
        var nextX = stepX > 0 ? ((originX + x + 1f) * cellSize - origin.X) / direction.X
            : stepX < 0 ? ((originX + x) * cellSize - origin.X) / direction.X : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? ((originZ + z + 1f) * cellSize - origin.Z) / direction.Z
            : stepZ < 0 ? ((originZ + z) * cellSize - origin.Z) / direction.Z : float.PositiveInfinity;
        var deltaX = stepX != 0 ? cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? cellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;

        while (true)
        {
            var cell = x * depth + z;
            for (var k = starts[cell]; k < starts[cell + 1]; k++)
            {
                var slot = entries[k].Slot;
                ref var seen = ref stamps[slot];
                var fresh = seen != mark;
                seen = mark;
                visitor.Visit(slot, fresh);
            }
            var leave = MathF.Min(nextX, nextZ);
            if (leave >= end || visitor.Best <= leave) return;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
                if ((uint)x >= (uint)width) return;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
                if ((uint)z >= (uint)depth) return;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(members, 0, memberCount);
        memberCount = 0;
        large.Clear();
        stale = false;
        width = depth = 0;
    }

    /// <summary>Visits the large boxes; they are filed under no cell, so each comes once.</summary>
    private void VisitLarge<T>(ref T visitor) where T : struct, IProxyVisitor
    {
        foreach (var slot in CollectionsMarshal.AsSpan(large)) visitor.Visit(slot, true);
    }

    /// <summary>Sorts every filed proxy under its cells again: count each cell's, then hand out the runs.</summary>
    private void Rebuild()
    {
        var shapes = table.Shapes;
        stale = false;
        nonBalls = 0;
        width = depth = 0;
        if (memberCount == 0) return;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (var i = 0; i < memberCount; i++)
        {
            var span = spans[i];
            minX = Math.Min(minX, span.MinX);
            minZ = Math.Min(minZ, span.MinZ);
            maxX = Math.Max(maxX, span.MaxX);
            maxZ = Math.Max(maxZ, span.MaxZ);
        }
        shift = 0;
        while (!Affordable((long)(maxX >> shift) - (minX >> shift) + 1, (long)(maxZ >> shift) - (minZ >> shift) + 1)) shift++;
        originX = minX >> shift;
        originZ = minZ >> shift;
        width = (maxX >> shift) - originX + 1;
        depth = (maxZ >> shift) - originZ + 1;
        cellSize = CellSize * (1 << shift);
        var cells = width * depth;
        if (starts.Length < cells + 1) starts = new int[Math.Max(cells + 1, starts.Length * 2)];
        Array.Clear(starts, 0, cells + 1);

        var total = 0;
        for (var i = 0; i < memberCount; i++)
        {
            var (x0, z0, x1, z1) = Local(spans[i]);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++) starts[x * depth + z]++;
            }
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        // Each cell's count becomes its end; handing out its entries from the back brings it down to its start.
        for (var c = 1; c < cells; c++) starts[c] += starts[c - 1];
        starts[cells] = total;
        if (entries.Length < total) entries = new Entry[Math.Max(total, entries.Length * 2)];
        for (var i = 0; i < memberCount; i++)
        {
            var (x0, z0, x1, z1) = Local(spans[i]);
            var slot = members[i].Slot;
            ref readonly var shape = ref shapes[slot];
            nonBalls += shape.IsBall ? 0 : 1;
            var ball = shape.BoundingBall();
            var pivot = table.Pivots[slot];
            var order = table.Orders[slot];
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++) entries[--starts[x * depth + z]] = new Entry(ball, pivot, order, slot, x0, z0, z, shape.IsTrigger);
            }
        }
    }

    /// <summary>Whether a table of that many rows and columns fits the budget and numbers its cells in 16 bits a side.</summary>
    private bool Affordable(long rows, long columns) => rows <= short.MaxValue && columns <= short.MaxValue && rows * columns <= CellBudget + 4L * memberCount;

    private (int X0, int Z0, int X1, int Z1) Local(CellSpan span) =>
        ((span.MinX >> shift) - originX, (span.MinZ >> shift) - originZ, (span.MaxX >> shift) - originX, (span.MaxZ >> shift) - originZ);

    private int NextStamp()
    {
        if (stamp == int.MaxValue)
        {
            // After two billion rays: forget the old marks rather than let one match again.
            Array.Clear(stamps);
            stamp = 0;
        }
        return ++stamp;
    }

    private static bool Clip(float origin, float direction, float low, float high, ref float start, ref float end)
    {
        if (direction == 0) return origin >= low && origin <= high;
        var a = (low - origin) / direction;
        var b = (high - origin) / direction;
        if (a > b) (a, b) = (b, a);
        start = MathF.Max(start, a);
        end = MathF.Min(end, b);
        return start <= end;
    }

    private static CellSpan CellRange(Vector3 min, Vector3 max) => new(CellOf(min.X), CellOf(min.Z), CellOf(max.X), CellOf(max.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float coordinate)
    {
        // Plain comparisons: the general clamp's care for NaN and signed zeros costs more than the rest of the query's cell walk.
        var cell = MathF.Floor(coordinate * InverseCellSize);
        return cell < -CellLimit ? -CellLimit : cell > CellLimit ? CellLimit : (int)cell;
    }

    /// <summary>The base cells a proxy's box covers.</summary>
    private readonly record struct CellSpan(int MinX, int MinZ, int MaxX, int MaxZ)
    {
        public bool IsLarge => (long)MaxX - MinX >= LargeSpan || (long)MaxZ - MinZ >= LargeSpan;
    }

    /// <summary>
    /// A proxy under one cell (its column <see cref="cellZ"/>): what a ball query reads of it (its slot, its shape's
    /// bounding ball, its object's position and join order, whether it is a trigger), and the first row and column
    /// it is filed under.
    /// </summary>
    private readonly struct Entry(Vector4 ball, Vector3 pivot, long order, int slot, int minX, int minZ, int cellZ, bool isTrigger)
    {
        public readonly Vector4 Ball = ball;
        public readonly Vector3 Pivot = pivot;
        public readonly long Order = order;
        public readonly int Slot = slot;
        private readonly short minX = (short)minX;
        private readonly short minZ = (short)minZ;
        private readonly short cellZ = (short)cellZ;
        public readonly bool IsTrigger = isTrigger;

        /// <summary>
        /// Whether a walk of the rows and columns from (<paramref name="x0"/>, <paramref name="z0"/>) on meets the
        /// proxy here first, in row <paramref name="row"/>: the one cell where it is counted, no marks to keep.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool IsFirst(int row, int x0, int z0) => (row == Math.Max(minX, x0)) & (cellZ == Math.Max(minZ, z0));
    }
}
