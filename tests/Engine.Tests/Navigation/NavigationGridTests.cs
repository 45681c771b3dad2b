/*
 * Checks what NavGrid.Build makes of a NavLayout: which cells can be walked, how many regions they
 * form, what height a point gets and whether a straight line is clear. Tests put floor and
 * obstacle rectangles in a layout, set cell size and agent radius before Build, and then query the
 * grid by world position or cell index. Rectangles are given by centre and half sizes on the x and
 * z plane, with an optional height and a yaw in degrees. Bad settings are expected to throw, while
 * a layout without floors still gives a usable grid.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class NavigationGridTests
{
    /// <summary>
    /// Cells of 0.25 and 0.5 divide a 4-unit tile evenly, but 0.3 does not (4 / 0.3 is about 13.3),
    /// so there some seams fall inside a cell.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void TilesSideBySideMakeOneSeamlessRegion(float cellSize)
    {
        var layout = NavTestLevels.Board();
        layout.CellSize = cellSize;
        var grid = NavGrid.Build(layout);

        Assert.Equal(1, grid.RegionCount);
        // The seams between tiles must not leave a blocked line.
        Assert.True(grid.IsWalkableAt(2f, 0.1f));
        Assert.True(grid.IsWalkableAt(-6f, -6f));
        // Five tiles of 4 units centred on the origin end at x = 10, so 10.5 is off the floor.
        Assert.False(grid.IsWalkableAt(10.5f, 0f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-30f)]
    public void WallBlocksItsFootprintPlusTheAgentRadius(float yaw)
    {
        var layout = NavTestLevels.Board();
        layout.AgentRadius = 0.5f;
        var wall = new SurfaceRect(0f, 0f, 0.2f, 4f, 0f, yaw);
        layout.AddObstacle(wall);
        var grid = NavGrid.Build(layout);

        // Sample along the wall's own x axis, measured from its face.
        var radians = yaw * MathF.PI / 180f;
        // A yaw turns the wall's x axis to (cos, -sin) in x and z, so 45 degrees gives about
        // (0.71, -0.71). The sign has to match the grid's own rotation, or the samples would miss
        // the turned wall.
        var axisX = new Vector2(MathF.Cos(radians), -MathF.Sin(radians));
        // The face is 0.2 from the centre and the radius adds 0.5, so ground is blocked up to 0.7.
        // The last sample, 0.65, is just inside that, and 1.2 below leaves room for cell rounding.
        foreach (var offset in new[] { 0f, 0.2f, 0.45f, 0.65f })
        {
            var p = axisX * offset;
            Assert.False(grid.IsWalkableAt(p.X, p.Y), $"offset {offset} should be blocked");
        }
        var clear = axisX * 1.2f;
        Assert.True(grid.IsWalkableAt(clear.X, clear.Y));
        // Past the wall's ends it is open again.
        var pastEnd = new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 5.2f;
        // The wall ends 4 from its centre and the radius takes that to 4.5, so 5.2 along its
        // length is clear.
        Assert.True(grid.IsWalkableAt(pastEnd.X, pastEnd.Y));
    }

    [Fact]
    public void WallThinnerThanACellStillBlocksWithoutRadius()
    {
        var layout = NavTestLevels.Board();
        layout.AgentRadius = 0;
        layout.CellSize = 0.5f;
        // The wall covers only x = 0.05 to 0.15, a fifth of a cell, so it must block cells it
        // merely overlaps, even if it misses their centres. It is longer than the board and cuts
        // it into two regions.
        layout.AddObstacle(new SurfaceRect(0.1f, 0f, 0.05f, 20f));
        var grid = NavGrid.Build(layout);

        Assert.False(grid.HasLineOfSight(new Vector3(-3, 0, 1), new Vector3(3, 0, 1)));
        Assert.Equal(2, grid.RegionCount);
    }

    [Fact]
    public void RotatedTileCoversItsTurnedShapeOnly()
    {
        var layout = new NavLayout { AgentRadius = 0 }.AddFloor(new SurfaceRect(0f, 0f, 4f, 1f, 0f, 90f));
        var grid = NavGrid.Build(layout);

        // Turned a quarter, its long side runs along z.
        Assert.True(grid.IsWalkableAt(0.2f, 3.5f));
        Assert.False(grid.IsWalkableAt(3.5f, 0.2f));
    }

    [Fact]
    public void FloorEdgesAreKeptClearByTheRadius()
    {
        var layout = NavTestLevels.Board();
        layout.AgentRadius = 0.5f;
        var grid = NavGrid.Build(layout);

        // The floor ends at 10 and the radius takes 0.5 of it, so walking stops near 9.5: 9.8 is
        // blocked and 9 is open.
        Assert.False(grid.IsWalkableAt(9.8f, 0f));
        Assert.True(grid.IsWalkableAt(9f, 0f));
        Assert.True(grid.TryGetHeight(9.8f, 0f, out _), "the rim is still floor to stand on for height");
    }

    [Theory]
    [InlineData(0.5f, 1.6f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.6f)]
    [InlineData(0.3f, 1.1f)]
    public void EveryFloorCellWithinTheRadiusOfTheVoidIsKeptOff(float cellSize, float radius)
    {
        // Tiles with holes, a notch, a lone tile and a turned one: edges on every side and at corners.
        var layout = new NavLayout { CellSize = cellSize, AgentRadius = radius };
        // Each # is a tile 2 units wide, so the rows leave gaps inside the board as well as ragged
        // edges.
        string[] rows = { "##########", "##.####.##", "##########", "####..####", "#.##..##..", "########.#", "#...######" };
        for (var row = 0; row < rows.Length; row++)
        for (var column = 0; column < rows[row].Length; column++)
            if (rows[row][column] == '#') layout.AddFloor(new SurfaceRect(column * 2f, row * 2f, 1f, 1f));
        layout.AddFloor(new SurfaceRect(26f, 4f, 1f, 3f, 0f, 30f));
        var grid = NavGrid.Build(layout);

        // A cell counts as floor if its centre has a height, whether or not it is walkable, and
        // cells outside the grid count as void. This keeps the expected result independent of the
        // walkable flags under test.
        bool IsFloor(int cx, int cz) => grid.IsInside(cx, cz)
            && grid.TryGetHeight(grid.OriginX + (cx + 0.5f) * cellSize, grid.OriginZ + (cz + 0.5f) * cellSize, out _);
        // Void further off than this many cells cannot matter. A radius of 1.6 with cells of 0.5
        // gives 4 + 1 = 5 cells to search each way.
        var reach = (int)MathF.Ceiling(radius / cellSize) + 1;
        var kept = 0;
        for (var cz = 0; cz < grid.Depth; cz++)
        for (var cx = 0; cx < grid.Width; cx++)
        {
            var nearVoid = false;
            for (var nz = cz - reach; nz <= cz + reach; nz++)
            for (var nx = cx - reach; nx <= cx + reach; nx++)
            {
                if (IsFloor(nx, nz)) continue;
                // The gap runs from this cell's centre to the nearest edge of the void cell. With
                // cells of 0.5, a direct neighbour is (1 - 0.5) * 0.5 = 0.25 away, and a void cell
                // in the same column gives a negative value that is raised to 0.
                var gapX = MathF.Max(0, (MathF.Abs(nx - cx) - 0.5f) * cellSize);
                var gapZ = MathF.Max(0, (MathF.Abs(nz - cz) - 0.5f) * cellSize);
                // The comparison is strict, so a gap exactly equal to the radius does not block
                // the cell.
                nearVoid |= gapX * gapX + gapZ * gapZ < radius * radius;
            }
            var expected = IsFloor(cx, cz) && !nearVoid;
            Assert.True(expected == grid.IsWalkable(cx, cz), $"cell ({cx}, {cz}): walkable {grid.IsWalkable(cx, cz)}, expected {expected}");
            if (expected) kept++;
        }
        // If the radius ate up the whole board, expecting nothing everywhere would pass without
        // testing much, so some walkable cells are required.
        Assert.True(kept > 0, "the board keeps some walkable ground");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-2f)]
    public void PointsGivenAtHeightOneLandOnTheFloor(float floorHeight)
    {
        var grid = NavGrid.Build(NavTestLevels.Board(height: floorHeight));

        var placed = grid.PlaceOnSurface(new Vector3(3f, 1f, -4f));

        // The given y plays no part, even with the floor at -2, and x and z come back unchanged
        // because the point is already walkable.
        Assert.Equal(new Vector3(3f, floorHeight, -4f), placed);
    }

    [Fact]
    public void RaisedTileGivesItsOwnHeight()
    {
        var layout = NavTestLevels.Board();
        // This tile covers the board tile at the same place, and its height of 0.75 must win there
        // without spreading to others.
        layout.AddFloor(new SurfaceRect(4f, 4f, 2f, 2f, 0.75f));
        var grid = NavGrid.Build(layout);

        Assert.True(grid.TryGetHeight(4f, 4f, out var raised));
        Assert.Equal(0.75f, raised);
        Assert.True(grid.TryGetHeight(-4f, 4f, out var ground));
        Assert.Equal(0f, ground);
    }

    [Fact]
    public void OffFloorPointIsPlacedAtTheNearestWalkableSpot()
    {
        var layout = NavTestLevels.Board();
        layout.AgentRadius = 0.5f;
        var grid = NavGrid.Build(layout);

        var placed = grid.PlaceOnSurface(new Vector3(25f, 1f, 3f));

        Assert.True(grid.IsWalkableAt(placed.X, placed.Z));
        // The walkable edge is at 10 - 0.5 = 9.5, and the range allows for cell size around it.
        // Moving straight in along x is the shortest way, so z stays 3.
        Assert.InRange(placed.X, 9f, 9.6f);
        Assert.Equal(3f, placed.Z, 0.01f);
        Assert.Equal(0f, placed.Y);
    }

    [Fact]
    public void DiagonalSqueezeBetweenTwoBlockedCellsHasNoLineOfSight()
    {
        var layout = NavTestLevels.Board();
        layout.AgentRadius = 0;
        layout.CellSize = 1f;
        // Two blocks meeting only at the corner (0, 0).
        layout.AddObstacle(new SurfaceRect(-0.5f, 0.5f, 0.2f, 0.2f));
        layout.AddObstacle(new SurfaceRect(0.5f, -0.5f, 0.2f, 0.2f));
        var grid = NavGrid.Build(layout);

        // This line passes exactly through the shared corner. The open cells on either side touch
        // only at that point, so sight through it would let an agent squeeze between the blocks.
        // The second line runs along z = -2.5, clear of both blocks.
        Assert.False(grid.HasLineOfSight(new Vector3(-1.5f, 0, -1.5f), new Vector3(1.5f, 0, 1.5f)));
        Assert.True(grid.HasLineOfSight(new Vector3(-1.5f, 0, -2.5f), new Vector3(2.5f, 0, -2.5f)));
    }

    [Fact]
    public void FloorTooLargeForTheCellSizeIsRefusedClearly()
    {
        // The floor is 2000 units a side, which at 0.05 makes 40,000 cells a side, or 1.6 billion
        // in all.
        var layout = new NavLayout { CellSize = 0.05f }.AddFloor(new SurfaceRect(0, 0, 1000f, 1000f));

        var error = Assert.Throws<ArgumentException>(() => NavGrid.Build(layout));
        Assert.Contains("cells", error.Message);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadCellSizeIsRefused(float cellSize)
    {
        // The property itself refuses the value, before any grid is built. NaN needs its own row
        // because it compares false with everything, so a plain test for zero or less would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavLayout { CellSize = cellSize });
    }

    [Fact]
    public void LayoutWithoutFloorsHasNothingWalkable()
    {
        // A layout without floors is not an error: Build succeeds, and placing a point reports
        // failure by returning false.
        var grid = NavGrid.Build(new NavLayout());

        Assert.Equal(0, grid.WalkableCellCount);
        Assert.False(grid.TryPlaceOnSurface(new Vector3(1, 1, 1), out _));
        Assert.False(grid.IsWalkableAt(0, 0));
    }
}
