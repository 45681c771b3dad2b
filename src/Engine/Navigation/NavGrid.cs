using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace RouteSiege.Engine;

/// <summary>
/// The walkable surface as a grid of square cells on the ground. A cell is walkable when its centre
/// is on a floor and far enough from every obstacle; walkable cells that reach each other (8 ways,
/// never squeezing diagonally past a blocked cell) share a region number. One floor height per cell:
/// levels are flat boards, not stacked storeys.
/// </summary>
public sealed class NavGrid
{
    private const byte FloorFlag = 1;
    private const byte WalkableFlag = 2;

    private readonly byte[] flags;
    private readonly float[] heights;
    private readonly int[] regions;
    private readonly byte[] stepMasks;

    private NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        flags = new byte[width * depth];
        heights = new float[width * depth];
        regions = new int[width * depth];
        stepMasks = new byte[width * depth];
    }

    /// <summary>The eight neighbour steps, in the bit order of <see cref="StepMaskOf"/>.</summary>
    internal static readonly (int Dx, int Dz)[] Steps =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1),
    };

    /// <summary>World x of the grid's lower corner.</summary>
    public float OriginX { get; }

    /// <summary>World z of the grid's lower corner.</summary>
    public float OriginZ { get; }

    public float CellSize { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public int CellCount => flags.Length;

    public int WalkableCellCount { get; private set; }

    public int RegionCount { get; private set; }

    public static NavGrid Build(NavLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var cell = layout.CellSize;
        var radius = layout.AgentRadius;
        if (layout.Floors.Count == 0) return new NavGrid(0, 0, cell, 0, 0);

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var floor in layout.Floors)
        {
            floor.GetBounds(0, out var x0, out var z0, out var x1, out var z1);
            minX = MathF.Min(minX, x0);
            minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1);
            maxZ = MathF.Max(maxZ, z1);
        }
        // One spare cell round the edge keeps every floor cell's neighbours inside the grid.
        minX -= cell;
        minZ -= cell;
        var widthCells = (long)MathF.Ceiling((maxX - minX) / cell) + 1;
        var depthCells = (long)MathF.Ceiling((maxZ - minZ) / cell) + 1;
        if (widthCells * depthCells > NavLayout.MaxCells)
            throw new ArgumentException(
                $"The floor spans {widthCells} x {depthCells} cells, more than {NavLayout.MaxCells}; use a larger cell size or check for a misplaced tile.",
                nameof(layout));

        var grid = new NavGrid(minX, minZ, cell, (int)widthCells, (int)depthCells);
        grid.MarkFloors(layout.Floors);
        if (layout.KeepOffFloorEdges && radius > 0) grid.ErodeFloorEdges(radius);
        grid.MarkObstacles(layout.Obstacles, radius);
        grid.ComputeStepMasks();
        grid.NumberRegions();
        return grid;
    }

    // The grid's building and every search ask these per cell; the native build has no profile telling it so.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsInside(int cx, int cz) => (uint)cx < (uint)Width && (uint)cz < (uint)Depth;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsWalkable(int cx, int cz) => IsInside(cx, cz) && (flags[cz * Width + cx] & WalkableFlag) != 0;

    public bool IsWalkableAt(float x, float z) => TryGetCell(x, z, out var cx, out var cz) && IsWalkable(cx, cz);

    /// <summary>The cell under (x, z); false when the point lies outside the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetCell(float x, float z, out int cx, out int cz)
    {
        var gx = (x - OriginX) / CellSize;
        var gz = (z - OriginZ) / CellSize;
        cx = (int)MathF.Floor(gx);
        cz = (int)MathF.Floor(gz);
        return gx >= 0 && gz >= 0 && IsInside(cx, cz);
    }

    /// <summary>Height of the floor under (x, z), walkable or not; false where there is no floor.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        if (TryGetCell(x, z, out var cx, out var cz) && (flags[cz * Width + cx] & FloorFlag) != 0)
        {
            height = heights[cz * Width + cx];
            return true;
        }
        height = 0;
        return false;
    }

    /// <summary>Region of the walkable cell under (x, z), or -1.</summary>
    public int RegionAt(float x, float z) =>
        TryGetCell(x, z, out var cx, out var cz) ? RegionOfCell(cz * Width + cx) : -1;

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (the point itself when it is walkable),
    /// standing on the surface. False only when the surface has no walkable cell at all.
    /// </summary>
    public bool TryPlaceOnSurface(Vector3 point, out Vector3 placed)
    {
        if (!TryFindNearestWalkable(point.X, point.Z, -1, out var x, out var z, out var index))
        {
            placed = point;
            return false;
        }
        placed = new Vector3(x, heights[index], z);
        return true;
    }

    /// <summary>Like <see cref="TryPlaceOnSurface"/>, handing the point back unchanged when nothing is walkable.</summary>
    public Vector3 PlaceOnSurface(Vector3 point)
    {
        TryPlaceOnSurface(point, out var placed);
        return placed;
    }

    /// <summary>
    /// Whether the straight ground segment from a to b crosses walkable cells only. Passing exactly
    /// through a cell corner needs both side cells free, the same rule as the path search's diagonals.
    /// </summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => HasLineOfSight(a.X, a.Z, b.X, b.Z);

    public bool HasLineOfSight(float ax, float az, float bx, float bz)
    {
        var fx = (ax - OriginX) / CellSize;
        var fz = (az - OriginZ) / CellSize;
        var dx = (bx - OriginX) / CellSize - fx;
        var dz = (bz - OriginZ) / CellSize - fz;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        if (!IsWalkable(x, z)) return false;

        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var nextX = stepX > 0 ? (x + 1 - fx) * deltaX : stepX < 0 ? (fx - x) * deltaX : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? (z + 1 - fz) * deltaZ : stepZ < 0 ? (fz - z) * deltaZ : float.PositiveInfinity;

        var guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            var next = MathF.Min(nextX, nextZ);
            if (next > 1f) return true;
            if (MathF.Abs(nextX - nextZ) < 1e-5f)
            {
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Nearest walkable point to (x, z), restricted to <paramref name="region"/> unless it is -1.
    /// The answer lies just inside the nearest cell, so a point already walkable comes back as is.
    /// </summary>
    public bool TryFindNearestWalkable(float x, float z, int region, out float nearestX, out float nearestZ, out int cellIndex)
    {
        nearestX = x;
        nearestZ = z;
        cellIndex = -1;
        if (WalkableCellCount == 0) return false;
        if (TryGetCell(x, z, out var ownX, out var ownZ))
        {
            var own = ownZ * Width + ownX;
            if ((flags[own] & WalkableFlag) != 0 && (region < 0 || regions[own] == region))
            {
                cellIndex = own;
                return true;
            }
        }

        var gx = (x - OriginX) / CellSize;
        var gz = (z - OriginZ) / CellSize;
        var cx = Math.Clamp((int)MathF.Floor(gx), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor(gz), 0, Depth - 1);
        var bestDistanceSq = float.MaxValue;
        var maxRing = Math.Max(Width, Depth);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of ring r lies at least (r - 1) cells from the clamped start, and clamping
            // into the grid never brings a point closer to the cells, so the search may stop here.
            var ringDistance = (ring - 1) * CellSize;
            if (ring > 0 && ringDistance > 0 && ringDistance * ringDistance > bestDistanceSq) break;
            for (var oz = -ring; oz <= ring; oz++)
            {
                var rowEdge = oz == -ring || oz == ring;
                var stepX = rowEdge ? 1 : 2 * ring;
                for (var ox = -ring; ox <= ring; ox += Math.Max(stepX, 1))
                    ConsiderNearest(x, z, cx + ox, cz + oz, region, ref bestDistanceSq, ref nearestX, ref nearestZ, ref cellIndex);
            }
        }
        return cellIndex >= 0;
    }

    /// <summary>Centre of the cell with this index, at its floor height.</summary>
    public Vector3 CellCenter(int index)
    {
        var cx = index % Width;
        var cz = index / Width;
        return new Vector3(OriginX + (cx + 0.5f) * CellSize, heights[index], OriginZ + (cz + 0.5f) * CellSize);
    }

    internal int RegionOfCell(int index) => (flags[index] & WalkableFlag) != 0 ? regions[index] : -1;

    internal bool IsWalkableIndex(int index) => (flags[index] & WalkableFlag) != 0;

    internal float HeightOfCell(int index) => heights[index];

    private void ConsiderNearest(float x, float z, int cx, int cz, int region, ref float bestDistanceSq,
        ref float nearestX, ref float nearestZ, ref int cellIndex)
    {
        if (!IsInside(cx, cz)) return;
        var index = cz * Width + cx;
        if ((flags[index] & WalkableFlag) == 0 || (region >= 0 && regions[index] != region)) return;
        // Clamp into the cell, a hair inside so the result maps back to the same cell.
        var inset = CellSize * 0.001f;
        var minX = OriginX + cx * CellSize + inset;
        var minZ = OriginZ + cz * CellSize + inset;
        var px = Math.Clamp(x, minX, minX + CellSize - 2 * inset);
        var pz = Math.Clamp(z, minZ, minZ + CellSize - 2 * inset);
        var distanceSq = (px - x) * (px - x) + (pz - z) * (pz - z);
        if (distanceSq >= bestDistanceSq) return;
        bestDistanceSq = distanceSq;
        nearestX = px;
        nearestZ = pz;
        cellIndex = index;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((minX - OriginX) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - OriginZ) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - OriginX) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - OriginZ) / CellSize));
    }

    private void MarkFloors(List<SurfaceRect> floors)
    {
        foreach (var floor in floors)
        {
            floor.GetBounds(0, out var bx0, out var bz0, out var bx1, out var bz1);
            CellRange(bx0, bz0, bx1, bz1, out var x0, out var z0, out var x1, out var z1);
            for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var centerX = OriginX + (cx + 0.5f) * CellSize;
                var centerZ = OriginZ + (cz + 0.5f) * CellSize;
                if (!floor.Contains(centerX, centerZ)) continue;
                var index = cz * Width + cx;
                // Where tiles overlap, stand on the highest one.
                if ((flags[index] & FloorFlag) == 0 || floor.Height > heights[index]) heights[index] = floor.Height;
                flags[index] |= FloorFlag | WalkableFlag;
            }
        }
    }

    private void ErodeFloorEdges(float radius)
    {
        var reach = (int)MathF.Ceiling(radius / CellSize);
        // For each row offset, how far either way along that row a cell's square still comes within the
        // radius (-1: not at all). Further along a row is always further away, so each row is one stretch.
        var spans = new int[2 * reach + 1];
        for (var oz = -reach; oz <= reach; oz++)
        {
            var span = -1;
            while (span < reach && GapWithin(span + 1, oz, radius)) span++;
            spans[oz + reach] = span;
        }
        // Cells off the floor counted along each row, so a stretch of a row is looked at in one step. The
        // counts live only for this build; a pooled array spares the collector a large one per level.
        var stride = Width + 1;
        var voidsBefore = ArrayPool<int>.Shared.Rent(stride * Depth);
        try
        {
            for (var cz = 0; cz < Depth; cz++)
            {
                var row = cz * stride;
                voidsBefore[row] = 0;
                for (var cx = 0; cx < Width; cx++)
                    voidsBefore[row + cx + 1] = voidsBefore[row + cx] + ((flags[cz * Width + cx] & FloorFlag) != 0 ? 0 : 1);
            }
            for (var cz = 0; cz < Depth; cz++)
            for (var cx = 0; cx < Width; cx++)
            {
                var index = cz * Width + cx;
                if ((flags[index] & FloorFlag) == 0) continue;
                if (NearVoid(voidsBefore, spans, cx, cz, reach)) flags[index] &= unchecked((byte)~WalkableFlag);
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(voidsBefore);
        }
    }

    /// <summary>Whether a cell's centre lies within the radius of the square of the cell (ox, oz) away.</summary>
    private bool GapWithin(int ox, int oz, float radius)
    {
        var gapX = MathF.Max(0, (MathF.Abs(ox) - 0.5f) * CellSize);
        var gapZ = MathF.Max(0, (MathF.Abs(oz) - 0.5f) * CellSize);
        return gapX * gapX + gapZ * gapZ < radius * radius;
    }

    /// <summary>Whether a cell off the floor, or off the grid, lies within the radius of this one.</summary>
    private bool NearVoid(int[] voidsBefore, int[] spans, int cx, int cz, int reach)
    {
        var stride = Width + 1;
        for (var oz = -reach; oz <= reach; oz++)
        {
            var span = spans[oz + reach];
            if (span < 0) continue;
            var nz = cz + oz;
            if ((uint)nz >= (uint)Depth || cx - span < 0 || cx + span >= Width) return true;
            var row = nz * stride;
            if (voidsBefore[row + cx + span + 1] != voidsBefore[row + cx - span]) return true;
        }
        return false;
    }

    private void MarkObstacles(List<SurfaceRect> obstacles, float radius)
    {
        // Half a cell on top of the radius: a cell stays walkable only if its whole square is about
        // a radius clear, which also catches walls thinner than a cell.
        var clearance = radius + CellSize * 0.5f;
        foreach (var obstacle in obstacles)
        {
            obstacle.GetBounds(clearance, out var bx0, out var bz0, out var bx1, out var bz1);
            CellRange(bx0, bz0, bx1, bz1, out var x0, out var z0, out var x1, out var z1);
            for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var index = cz * Width + cx;
                if ((flags[index] & WalkableFlag) == 0) continue;
                var centerX = OriginX + (cx + 0.5f) * CellSize;
                var centerZ = OriginZ + (cz + 0.5f) * CellSize;
                if (obstacle.DistanceTo(centerX, centerZ) < clearance) flags[index] &= unchecked((byte)~WalkableFlag);
            }
        }
    }

    /// <summary>Bit k set: step <see cref="Steps"/>[k] from this cell is allowed.</summary>
    internal byte StepMaskOf(int index) => stepMasks[index];

    private void ComputeStepMasks()
    {
        for (var cz = 0; cz < Depth; cz++)
        for (var cx = 0; cx < Width; cx++)
        {
            var index = cz * Width + cx;
            if ((flags[index] & WalkableFlag) == 0) continue;
            var mask = 0;
            for (var k = 0; k < Steps.Length; k++)
                if (CanStep(cx, cz, Steps[k].Dx, Steps[k].Dz)) mask |= 1 << k;
            stepMasks[index] = (byte)mask;
        }
    }

    private void NumberRegions()
    {
        Array.Fill(regions, -1);
        var stack = new Stack<int>();
        var region = 0;
        var walkable = 0;
        for (var start = 0; start < flags.Length; start++)
        {
            if ((flags[start] & WalkableFlag) == 0 || regions[start] >= 0) continue;
            regions[start] = region;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var index = stack.Pop();
                walkable++;
                var mask = stepMasks[index];
                for (var k = 0; k < Steps.Length; k++)
                {
                    if ((mask & (1 << k)) == 0) continue;
                    var next = index + Steps[k].Dz * Width + Steps[k].Dx;
                    if (regions[next] >= 0) continue;
                    regions[next] = region;
                    stack.Push(next);
                }
            }
            region++;
        }
        RegionCount = region;
        WalkableCellCount = walkable;
    }

    /// <summary>One step to a neighbour: the target is walkable and a diagonal squeezes past no blocked cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool CanStep(int cx, int cz, int dx, int dz)
    {
        if (!IsWalkable(cx + dx, cz + dz)) return false;
        if (dx != 0 && dz != 0) return IsWalkable(cx + dx, cz) && IsWalkable(cx, cz + dz);
        return true;
    }
}
