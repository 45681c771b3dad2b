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
/// so columns serve, and a unit that moves within its cells costs nothing to keep up. Boxes spanning many
/// cells (the ground, long walls) are kept in a short list that every query tests. Cells hold slot numbers,
/// not proxies, so a query walks plain ints and reads the shapes from the world's flat tables.
/// </summary>
internal sealed class ColumnGrid
{
    public const float CellSize = 8f;
    private const float InverseCellSize = 1f / CellSize;
    private const int LargeSpan = 16;
    private const int CellLimit = 1 << 26;

    // Cells near the origin, where levels are built, sit in a flat table; farther ones in a dictionary.
    private const int DenseSide = 128;
    private const int DenseHalf = DenseSide / 2;

    private readonly GridCell?[] dense = new GridCell?[DenseSide * DenseSide];
    private readonly Dictionary<long, GridCell> sparse = new(CellKeyComparer.Instance);
    private readonly List<GridCell> allCells = new();
    private readonly List<int> large = new();
    // The last query that met each slot, so one filed under several cells is visited once.
    private int[] stamps = new int[64];
    private int stamp;
    private int filed;
    // Every cell ever used lies inside these; they only grow.
    private int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;


    public void Insert(ColliderProxy proxy)
    {
        CellRange(proxy.BoundsMin, proxy.BoundsMax, out var x0, out var z0, out var x1, out var z1);
        proxy.InGrid = true;
        var slot = proxy.Slot;
        if (slot >= stamps.Length) Array.Resize(ref stamps, Math.Max(slot + 1, stamps.Length * 2));
        stamps[slot] = 0;
        if ((long)x1 - x0 >= LargeSpan || (long)z1 - z0 >= LargeSpan)
        {
            proxy.InLargeList = true;
            large.Add(slot);
            return;
        }
        proxy.InLargeList = false;
        proxy.CellMinX = x0;
        proxy.CellMinZ = z0;
        proxy.CellMaxX = x1;
        proxy.CellMaxZ = z1;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                CellForFiling(x, z).Add(slot);
            }
        }
        filed++;
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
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
        for (var x = proxy.CellMinX; x <= proxy.CellMaxX; x++)
        {
            for (var z = proxy.CellMinZ; z <= proxy.CellMaxZ; z++)
            {
                CellAt(x, z)?.Remove(proxy.Slot);
            }
        }
        filed--;
    }

    /// <summary>Files a refreshed proxy again, unless it still covers the same cells.</summary>
    public void Update(ColliderProxy proxy)
    {
        if (proxy.InGrid)
        {
            CellRange(proxy.BoundsMin, proxy.BoundsMax, out var x0, out var z0, out var x1, out var z1);
            var isLarge = (long)x1 - x0 >= LargeSpan || (long)z1 - z0 >= LargeSpan;
            if (isLarge && proxy.InLargeList) return;
            if (!isLarge && !proxy.InLargeList && x0 == proxy.CellMinX && z0 == proxy.CellMinZ && x1 == proxy.CellMaxX && z1 == proxy.CellMaxZ) return;
            Remove(proxy);
        }
        Insert(proxy);
    }

    /// <summary>
    /// Visits, once each, every proxy filed in the cells under the given box (the visitor tests the shapes).
    /// </summary>
    public void VisitBox<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        var mark = VisitLarge(ref visitor);
        if (filed == 0) return;
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        x0 = Math.Max(x0, minX);
        z0 = Math.Max(z0, minZ);
        x1 = Math.Min(x1, maxX);
        z1 = Math.Min(z1, maxZ);
        if (x0 > x1 || z0 > z1) return;
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > allCells.Count)
        {
            // A box wider than the field: going through the cells that exist is cheaper.
            for (var i = 0; i < allCells.Count; i++) VisitCell(allCells[i], mark, ref visitor);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                VisitCell(CellAt(x, z), mark, ref visitor);
            }
        }
    }

    /// <summary>
    /// As <see cref="VisitBox"/> for a ball, skipping cells whose columns the ball cannot reach: a filed shape the
    /// ball touches is filed under the cell of the point they share.
    /// </summary>
    public void VisitSphere<T>(Vector3 centre, float radius, ref T visitor) where T : struct, IProxyVisitor
    {
        var mark = VisitLarge(ref visitor);
        if (filed == 0) return;
        var x0 = Math.Max(CellOf(centre.X - radius), minX);
        var z0 = Math.Max(CellOf(centre.Z - radius), minZ);
        var x1 = Math.Min(CellOf(centre.X + radius), maxX);
        var z1 = Math.Min(CellOf(centre.Z + radius), maxZ);
        if (x0 > x1 || z0 > z1) return;
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > allCells.Count)
        {
            for (var i = 0; i < allCells.Count; i++) VisitCell(allCells[i], mark, ref visitor);
            return;
        }
        if (x1 - x0 <= 1 && z1 - z0 <= 1)
        {
            // Two by two at most, as for most sensors: every cell touches the ball's square, and the ball
            // misses at most one corner cell, not worth the tests.
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++) VisitCell(CellAt(x, z), mark, ref visitor);
            }
            return;
        }
        // A little slack: rounding may only ever add a cell, never drop one.
        var reach = radius * 1.0001f + 1e-3f;
        var reachSquared = reach * reach;
        var middleX = CellOf(centre.X);
        var middleZ = CellOf(centre.Z);
        for (var x = x0; x <= x1; x++)
        {
            var dx = Gap(centre.X, x, middleX);
            var left = reachSquared - dx * dx;
            if (left < 0) continue;
            for (var z = z0; z <= z1; z++)
            {
                var dz = Gap(centre.Z, z, middleZ);
                if (dz * dz > left) continue;
                VisitCell(CellAt(x, z), mark, ref visitor);
            }
        }
    }

    /// <summary>Visits the proxies of the cells a ray crosses, nearest cells first, until no farther cell can beat the visitor's best hit.</summary>
    public void VisitRay<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        var mark = VisitLarge(ref visitor);
        if (filed == 0) return;

        // Clip the ray to the columns in use.
        var start = 0f;
        var end = maxDistance;
        if (!Clip(origin.X, direction.X, minX * CellSize, (maxX + 1f) * CellSize, ref start, ref end)) return;
        if (!Clip(origin.Z, direction.Z, minZ * CellSize, (maxZ + 1f) * CellSize, ref start, ref end)) return;

        var entry = origin + direction * start;
        var x = Math.Clamp(CellOf(entry.X), minX, maxX);
        var z = Math.Clamp(CellOf(entry.Z), minZ, maxZ);
        var stepX = Math.Sign(direction.X);
        var stepZ = Math.Sign(direction.Z);
        var nextX = stepX > 0 ? ((x + 1f) * CellSize - origin.X) / direction.X
            : stepX < 0 ? (x * CellSize - origin.X) / direction.X : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? ((z + 1f) * CellSize - origin.Z) / direction.Z
            : stepZ < 0 ? (z * CellSize - origin.Z) / direction.Z : float.PositiveInfinity;
        var deltaX = stepX != 0 ? CellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? CellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;

        while (true)
        {
            VisitCell(CellAt(x, z), mark, ref visitor);
            var leave = MathF.Min(nextX, nextZ);
            if (leave >= end || visitor.Best <= leave) return;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
                if (x < minX || x > maxX) return;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
                if (z < minZ || z > maxZ) return;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(dense);
        sparse.Clear();
        allCells.Clear();
        large.Clear();
        filed = 0;
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
    }

    /// <summary>Visits the large boxes; they are filed under no cell, so need no mark.</summary>
    private int VisitLarge<T>(ref T visitor) where T : struct, IProxyVisitor
    {
        foreach (var slot in CollectionsMarshal.AsSpan(large)) visitor.Visit(slot, true);
        return NextStamp();
    }

    // Inlined into the cell walks: it runs once per cell, a few times per query.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void VisitCell<T>(GridCell? cell, int mark, ref T visitor) where T : struct, IProxyVisitor
    {
        if (cell is null) return;
        var marks = stamps;
        var slots = cell.Slots;
        var count = Math.Min(cell.Count, slots.Length);
        for (var i = 0; i < count; i++)
        {
            var slot = slots[i];
            ref var seen = ref marks[slot];
            var fresh = seen != mark;
            seen = mark;
            visitor.Visit(slot, fresh);
        }
    }

    private int NextStamp()
    {
        if (stamp == int.MaxValue)
        {
            // After two billion queries: forget the old marks rather than let one match again.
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private GridCell? CellAt(int x, int z)
    {
        var dx = x + DenseHalf;
        var dz = z + DenseHalf;
        if ((uint)dx < DenseSide && (uint)dz < DenseSide) return dense[dx * DenseSide + dz];
        return sparse.TryGetValue(Key(x, z), out var cell) ? cell : null;
    }

    private GridCell CellForFiling(int x, int z)
    {
        var existing = CellAt(x, z);
        if (existing is not null) return existing;
        var cell = new GridCell();
        var dx = x + DenseHalf;
        var dz = z + DenseHalf;
        if ((uint)dx < DenseSide && (uint)dz < DenseSide) dense[dx * DenseSide + dz] = cell;
        else sparse[Key(x, z)] = cell;
        allCells.Add(cell);
        return cell;
    }

    private static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(min.X);
        z0 = CellOf(min.Z);
        x1 = CellOf(max.X);
        z1 = CellOf(max.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float coordinate)
    {
        // Plain comparisons: the general clamp's care for NaN and signed zeros costs more than the rest of the query's cell walk.
        var cell = MathF.Floor(coordinate * InverseCellSize);
        return cell < -CellLimit ? -CellLimit : cell > CellLimit ? CellLimit : (int)cell;
    }

    /// <summary>How far a coordinate, lying in cell <paramref name="home"/>, is from cell <paramref name="cell"/> along one axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Gap(float coordinate, int cell, int home) =>
        cell < home ? coordinate - (cell + 1f) * CellSize : cell > home ? cell * CellSize - coordinate : 0f;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>A long's own hash folds x onto z, so neighbouring cells would share buckets; this spreads them.</summary>
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }
}
