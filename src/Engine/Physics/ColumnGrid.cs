using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
/// tests. The cells are one flat table sorted by cell, row after row: a ball query reads each row of cells as one
/// run, its bounding balls, positions, join orders and slots in columns of their own, eight entries at a time. Moves
/// are brought into the table before the next query (see the refiling part); a collider joining or leaving has it
/// built afresh.
/// </summary>
internal sealed partial class ColumnGrid(ProxyTable table)
{
    public const float CellSize = 8f;
    private const float InverseCellSize = 1f / CellSize;
    private const int LargeSpan = 16;
    private const int CellLimit = 1 << 26;
    // Cells the table may have beyond a few per collider; a layer spread wider gets coarser cells instead.
    private const long CellBudget = 1 << 15;
    // Entries a ball query tests at once; the columns run this far past their last entry so a test may read on.
    private const int Lanes = OverlapCandidates.Lanes;
    // An entry's marks: under the first row and the first column it covers, and not a trigger.
    private const int FirstRow = 1, FirstColumn = 2, Solid = 4;

    // The colliders filed under cells, with the cells they cover; each proxy knows its index here.
    private ColliderProxy[] members = new ColliderProxy[16];
    // Their slots, beside them: a build reads these, not the proxies.
    private int[] memberSlots = new int[16];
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
    // The entries in cell order; a refiling writes the next table into the spare columns and starts, then swaps.
    private EntryColumns columns = new();
    private EntryColumns spare = new();
    private int[] spareStarts = new int[1];
    // The last ray that met each slot, so one filed under several cells is tried once.
    private int[] stamps = new int[64];
    private int stamp;

    public void Insert(ColliderProxy proxy)
    {
        var span = CellRange(proxy.BoundsMin, proxy.BoundsMax);
        proxy.InGrid = true;
        var slot = proxy.Slot;
        if (slot >= stamps.Length) GrowSlots(slot + 1);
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
            Array.Resize(ref memberSlots, memberCount * 2);
            Array.Resize(ref spans, memberCount * 2);
        }
        proxy.GridIndex = memberCount;
        memberOf[slot] = memberCount;
        members[memberCount] = proxy;
        memberSlots[memberCount] = slot;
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
        memberSlots[index] = memberSlots[last];
        spans[index] = spans[last];
        members[index].GridIndex = index;
        memberOf[memberSlots[index]] = index;
        members[last] = null!;
        proxy.GridIndex = -1;
        stale = true;
    }

    /// <summary>
    /// Files a refreshed proxy again. One still under the cells it was filed under is written over in place; one
    /// that crossed into other cells is moved before the next query, with the others that did.
    /// </summary>
    public void Update(ColliderProxy proxy) => Update(proxy, proxy.BoundsMin, proxy.BoundsMax);

    /// <summary>As <see cref="Update(ColliderProxy)"/>, given the proxy's box as it was just written.</summary>
    public void Update(ColliderProxy proxy, Vector3 min, Vector3 max)
    {
        if (proxy.InGrid)
        {
            var span = CellRange(min, max);
            if (span.IsLarge && proxy.InLargeList) return;
            if (!span.IsLarge && !proxy.InLargeList)
            {
                spans[proxy.GridIndex] = span;
                Refiled(proxy.Slot, span);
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
        BringUpToDate();
        if (width == 0) return;
        VisitCells(CellOf(min.X), CellOf(min.Z), CellOf(max.X), CellOf(max.Z), ref visitor);
    }

    /// <summary>Whether every shape filed here is a ball, so a ball query that meets its bounding ball meets it.</summary>
    public bool HoldsOnlyBalls => !stale && displaced.Count == 0 && large.Count == 0 && nonBalls == 0;

    /// <summary>
    /// Appends to <paramref name="into"/> every proxy whose bounding ball the ball meets, once each, with what it is
    /// sorted by; triggers only when asked for. Written out in plain locals rather than through a visitor: the walk
    /// runs for every sensor every step, and a visitor's fields would live in memory.
    /// </summary>
    public void GatherBall(Vector3 centre, float radius, bool includeTriggers, OverlapCandidates into)
    {
        var shapes = table.Shapes;
        foreach (var slot in CollectionsMarshal.AsSpan(large))
        {
            ref readonly var shape = ref shapes[slot];
            if (!shape.Meets(centre, radius) || (shape.IsTrigger && !includeTriggers)) continue;
            into.Add(Vector3.DistanceSquared(centre, table.Pivots[slot]), table.Orders[slot], slot);
        }
        BringUpToDate();
        if (width == 0) return;
        var x0 = Math.Max((CellOf(centre.X - radius) >> shift) - originX, 0);
        var z0 = Math.Max((CellOf(centre.Z - radius) >> shift) - originZ, 0);
        var x1 = Math.Min((CellOf(centre.X + radius) >> shift) - originX, width - 1);
        var z1 = Math.Min((CellOf(centre.Z + radius) >> shift) - originZ, depth - 1);
        if (z0 > z1 || x0 > x1) return;
        // The rows' runs lie within the stretch of the table from the first one's start to the last one's end.
        into.Reserve(starts[x1 * depth + z1 + 1] - starts[x0 * depth + z0]);
        into.Count = GatherRows(x0, z0, x1, z1, includeTriggers ? 0 : Solid, centre, radius, into);
    }

    /// <summary>
    /// The entries under the cells from (<paramref name="x0"/>, <paramref name="z0"/>) to (<paramref name="x1"/>,
    /// <paramref name="z1"/>) whose balls meet the ball, each where the walk first meets it and, unless
    /// <paramref name="solid"/> is 0, triggers left out, appended to <paramref name="into"/>, which has room for them
    /// all and a row past them; returns the new count. Eight entries at a time, and no branch on what they hold: the
    /// kept ones of each eight are packed to the front and all eight written, the count moving on by those kept. How
    /// many are kept is anyone's guess, and a loop over just those was guessed wrong about once a row.
    /// </summary>
    private int GatherRows(int x0, int z0, int x1, int z1, int solid, Vector3 centre, float radius, OverlapCandidates into)
    {
        var x = Vector256.Create(centre.X);
        var y = Vector256.Create(centre.Y);
        var z = Vector256.Create(centre.Z);
        var reach = Vector256.Create(radius);
        var entries = columns;
        ref var xs = ref MemoryMarshal.GetArrayDataReference(entries.BallX);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(entries.BallY);
        ref var zs = ref MemoryMarshal.GetArrayDataReference(entries.BallZ);
        ref var radii = ref MemoryMarshal.GetArrayDataReference(entries.BallRadius);
        ref var marked = ref MemoryMarshal.GetArrayDataReference(entries.Marks);
        ref var pxs = ref MemoryMarshal.GetArrayDataReference(entries.PivotX);
        ref var pys = ref MemoryMarshal.GetArrayDataReference(entries.PivotY);
        ref var pzs = ref MemoryMarshal.GetArrayDataReference(entries.PivotZ);
        ref var joins = ref MemoryMarshal.GetArrayDataReference(entries.Orders);
        ref var held = ref MemoryMarshal.GetArrayDataReference(entries.Slots);
        ref var packs = ref MemoryMarshal.GetArrayDataReference(Packs);
        ref var distancesOut = ref MemoryMarshal.GetArrayDataReference(into.Distances);
        ref var ordersOut = ref MemoryMarshal.GetArrayDataReference(into.Orders);
        ref var slotsOut = ref MemoryMarshal.GetArrayDataReference(into.Slots);
        var cellStarts = starts;
        var count = into.Count;
        for (var row = x0; row <= x1; row++)
        {
            // A row's cells lie one after the other: one run from the first cell's start to the last one's end. An
            // entry is counted where the walk first meets it: in the first row it covers or the walk's first row,
            // and likewise for columns.
            var begin = cellStarts[row * depth + z0];
            var end = cellStarts[row * depth + z1 + 1];
            var inFirstCell = solid | (row == x0 ? 0 : FirstRow);
            var lastIndex = Vector256.Create(end - 1);
            var firstCellLast = Vector256.Create(cellStarts[row * depth + z0 + 1] - 1);
            var firstRequired = Vector256.Create(inFirstCell);
            var laterRequired = Vector256.Create(inFirstCell | FirstColumn);
            for (var k = begin; k < end; k += Lanes)
            {
                // The columns run Lanes past the table's last entry, so these reads stay inside them.
                var at = (nuint)k;
                var dx = Vector256.LoadUnsafe(ref xs, at) - x;
                var dy = Vector256.LoadUnsafe(ref ys, at) - y;
                var dz = Vector256.LoadUnsafe(ref zs, at) - z;
                var limit = Vector256.LoadUnsafe(ref radii, at) + reach;
                // Summed in the order a single distance is, so both agree on a ball that only just touches.
                var meets = Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, limit * limit).AsInt32();
                var index = Vector256.Create(k) + Vector256<int>.Indices;
                var required = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(index, firstCellLast), firstRequired, laterRequired);
                var counted = Vector256.Equals(Vector256.LoadUnsafe(ref marked, at) & required, required);
                var kept = (meets & counted & Vector256.LessThanOrEqual(index, lastIndex)).ExtractMostSignificantBits();

                var px = Vector256.LoadUnsafe(ref pxs, at) - x;
                var py = Vector256.LoadUnsafe(ref pys, at) - y;
                var pz = Vector256.LoadUnsafe(ref pzs, at) - z;
                var distances = (px * px + py * py + pz * pz).AsUInt32();
                var pack = Vector256.LoadUnsafe(ref packs, (nuint)(kept * Lanes));
                var to = (nuint)count;
                Vector256.ShuffleNative(distances, pack).StoreUnsafe(ref distancesOut, to);
                Vector256.ShuffleNative(Vector256.LoadUnsafe(ref joins, at), pack).StoreUnsafe(ref ordersOut, to);
                Vector256.ShuffleNative(Vector256.LoadUnsafe(ref held, at), pack.AsInt32()).StoreUnsafe(ref slotsOut, to);
                count += BitOperations.PopCount(kept);
            }
        }
        return count;
    }

    /// <summary>For each set of kept lanes, as a mask, the lanes it keeps in order, then anything.</summary>
    private static readonly uint[] Packs = MakePacks();

    private static uint[] MakePacks()
    {
        var packs = new uint[(1 << Lanes) * Lanes];
        for (var mask = 0; mask < 1 << Lanes; mask++)
        {
            var place = 0;
            for (var lane = 0; lane < Lanes; lane++)
            {
                if ((mask & (1 << lane)) != 0) packs[mask * Lanes + place++] = (uint)lane;
            }
        }
        return packs;
    }

    /// <summary>The cells from base cell (x0, z0) to (x1, z1), row by row.</summary>
    private void VisitCells<T>(int x0, int z0, int x1, int z1, ref T visitor) where T : struct, IProxyVisitor
    {
        x0 = Math.Max((x0 >> shift) - originX, 0);
        z0 = Math.Max((z0 >> shift) - originZ, 0);
        x1 = Math.Min((x1 >> shift) - originX, width - 1);
        z1 = Math.Min((z1 >> shift) - originZ, depth - 1);
        if (z0 > z1) return;
        var (slots, marks) = (columns.Slots, columns.Marks);
        for (var x = x0; x <= x1; x++)
        {
            var inFirstCell = x == x0 ? 0 : FirstRow;
            var firstCellEnd = starts[x * depth + z0 + 1];
            var end = starts[x * depth + z1 + 1];
            for (var k = starts[x * depth + z0]; k < end; k++)
            {
                var required = k < firstCellEnd ? inFirstCell : inFirstCell | FirstColumn;
                visitor.Visit(slots[k], (marks[k] & required) == required);
            }
        }
    }

    /// <summary>Visits the proxies of the cells a ray crosses, nearest cells first, until no farther cell can beat the visitor's best hit.</summary>
    public void VisitRay<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        VisitLarge(ref visitor);
        BringUpToDate();
        if (width == 0) return;
        var mark = NextStamp();
        var slots = columns.Slots;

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
                var slot = slots[k];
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
        ForgetDisplaced();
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
        ForgetDisplaced();
        if (memberCount == 0) return;
        var (minX, minZ, maxX, maxZ) = extent = Extent();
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

        // In locals: kept in fields, each would be fetched again after every store into the arrays.
        var (step, fromX, fromZ, rows) = (shift, originX, originZ, depth);
        var cellStarts = starts;
        var filed = spans.AsSpan(0, memberCount);
        var total = 0;
        foreach (var span in filed)
        {
            var (x0, z0, x1, z1) = span.Local(step, fromX, fromZ);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++) cellStarts[x * rows + z]++;
            }
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        // Each cell's count becomes its end; handing out its entries from the back brings it down to its start.
        for (var c = 1; c < cells; c++) cellStarts[c] += cellStarts[c - 1];
        cellStarts[cells] = total;
        columns.Reserve(total + Lanes);
        var entries = columns;
        var pivots = table.Pivots;
        var balls = table.Balls;
        var joinOrders = table.Orders;
        var filedSlots = memberSlots.AsSpan(0, memberCount);
        var notBalls = 0;
        for (var i = 0; i < filedSlots.Length; i++)
        {
            var (x0, z0, x1, z1) = filed[i].Local(step, fromX, fromZ);
            var slot = filedSlots[i];
            ref readonly var shape = ref shapes[slot];
            notBalls += shape.IsBall ? 0 : 1;
            filedBall[slot] = shape.IsBall;
            filedTrigger[slot] = shape.IsTrigger;
            filedSpans[slot] = filed[i];
            var (ball, pivot, order) = (balls[slot], pivots[slot], (uint)joinOrders[slot]);
            var solid = shape.IsTrigger ? 0 : Solid;
            if (x0 == x1 && z0 == z1)
            {
                // Most lie under one cell.
                entries.Write(--cellStarts[x0 * rows + z0], ball, pivot, order, slot, solid | FirstRow | FirstColumn);
                continue;
            }
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    entries.Write(--cellStarts[x * rows + z], ball, pivot, order, slot, solid | (x == x0 ? FirstRow : 0) | (z == z0 ? FirstColumn : 0));
                }
            }
        }
        nonBalls = notBalls;
    }

    /// <summary>The base cells the members cover, all together.</summary>
    private CellSpan Extent()
    {
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var span in spans.AsSpan(0, memberCount))
        {
            minX = Math.Min(minX, span.MinX);
            minZ = Math.Min(minZ, span.MinZ);
            maxX = Math.Max(maxX, span.MaxX);
            maxZ = Math.Max(maxZ, span.MaxZ);
        }
        return new CellSpan(minX, minZ, maxX, maxZ);
    }

    /// <summary>Whether a table of that many rows and columns fits the budget and numbers its cells in 16 bits a side.</summary>
    private bool Affordable(long rows, long across) => rows <= short.MaxValue && across <= short.MaxValue && rows * across <= CellBudget + 4L * memberCount;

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

    private static CellSpan CellRange(Vector3 min, Vector3 max) => Unsafe.BitCast<Vector128<int>, CellSpan>(CellsOf(Vector128.Create(min.X, min.Z, max.X, max.Z)));

    /// <summary>The base cells of four coordinates at once, each as <see cref="CellOf"/> gives it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> CellsOf(Vector128<float> coordinates)
    {
        var cells = Vector128.Floor(coordinates * InverseCellSize);
        return Vector128.ConvertToInt32(Vector128.Min(Vector128.Max(cells, Vector128.Create((float)-CellLimit)), Vector128.Create((float)CellLimit)));
    }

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

        /// <summary>The table's cells it covers, counted from the table's origin, for cells grouped 2^shift to a side.</summary>
        public (int X0, int Z0, int X1, int Z1) Local(int shift, int originX, int originZ) =>
            ((MinX >> shift) - originX, (MinZ >> shift) - originZ, (MaxX >> shift) - originX, (MaxZ >> shift) - originZ);
    }
}
