/*
 * Checks route finding over a walkable grid: each test builds a NavGrid from a level layout, runs
 * PathSearch.FindPath on it and inspects the corner list that the search fills. The corners leave
 * out the start and finish with the end of the route, so a straight walk gives a single corner.
 * The cases cover a route round a wall, destinations that can't be reached, a blocked start and a
 * grid with nothing to walk on. A PathSearch may serve several searches in a row, and its answers
 * must not depend on the ones before.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class NavigationPathSearchTests
{
    /// <summary>
    /// Checks the line to each corner as well as the corner itself, since two walkable corners can
    /// still have a wall between them. The first leg begins at the given start, and an empty list
    /// passes.
    /// </summary>
    private static void AssertWalkablePath(NavGrid grid, Vector3 from, List<Vector3> corners)
    {
        var previous = from;
        foreach (var corner in corners)
        {
            Assert.True(grid.IsWalkableAt(corner.X, corner.Z), $"corner {corner} is blocked");
            Assert.True(grid.HasLineOfSight(previous, corner), $"leg {previous} -> {corner} crosses a blocked cell");
            previous = corner;
        }
    }

    [Theory]
    [InlineData(-5f, 5f, 5f, 5f)]
    [InlineData(-1.5f, 9f, 1.5f, 9f)]
    [InlineData(-8f, -2f, 8f, 8f)]
    public void PathGoesRoundTheWallAndEndsAtTheDestination(float fromX, float fromZ, float toX, float toZ)
    {
        var grid = NavGrid.Build(NavTestLevels.BoardWithDividingWall());
        var search = new PathSearch(grid);
        var from = new Vector3(fromX, 0, fromZ);
        var to = new Vector3(toX, 0, toZ);
        var corners = new List<Vector3>();

        Assert.True(search.FindPath(from, to, corners));

        AssertWalkablePath(grid, from, corners);
        Assert.Equal(to, corners[^1]);
        // It has to pass below the wall's lower end at z = -6.
        Assert.Contains(corners, c => c.Z < -6f);
        // Smoothed: a few turns round the wall end, not a staircase of cells.
        Assert.InRange(corners.Count, 2, 5);
        var length = PathSearch.PathLength(from, corners);
        // The yardstick is two straight legs through a point 0.8 below the wall's end. For (-5, 5)
        // to (5, 5) they are about 12.82 each, 25.63 together, so the path may measure 24.86 to
        // 27.68. A straight cut through the wall would be only 10.
        var roundTheEnd = NavTestLevels.Ground(from, new Vector3(0, 0, -6.8f)) + NavTestLevels.Ground(new Vector3(0, 0, -6.8f), to);
        Assert.InRange(length, roundTheEnd * 0.97f, roundTheEnd * 1.08f);
    }

    [Fact]
    public void OpenGroundGivesOneStraightLeg()
    {
        var grid = NavGrid.Build(NavTestLevels.Board());
        var corners = new List<Vector3>();

        Assert.True(new PathSearch(grid).FindPath(new Vector3(-7, 0, -7), new Vector3(6, 1, 5), corners));

        // The target's height of 1 is replaced by the floor's 0, while x and z come through
        // exactly.
        Assert.Equal(new[] { new Vector3(6, 0, 5) }, corners);
    }

    [Fact]
    public void DestinationOffTheFloorEndsAtTheNearestReachablePoint()
    {
        var grid = NavGrid.Build(NavTestLevels.Board());
        var corners = new List<Vector3>();

        Assert.True(new PathSearch(grid).FindPath(new Vector3(0, 0, 0), new Vector3(30, 1, 2), corners));

        var end = corners[^1];
        Assert.True(grid.IsWalkableAt(end.X, end.Z));
        // Only x is pulled back from 30 to the edge of the walkable floor; z stays at 2 because
        // the nearest point lies straight across.
        Assert.InRange(end.X, 9f, 9.7f);
        Assert.Equal(2f, end.Z, 0.01f);
    }

    [Fact]
    public void DestinationInsideAWalledOffYardEndsOutsideItsWall()
    {
        // A closed yard round (5, 5): its inside is walkable but can't be reached from outside.
        var layout = NavTestLevels.Board();
        // Taken as centre and half extents, the long sides span 2.25 to 7.75 and overlap at the
        // corners, so no gap is left to slip through.
        layout.AddObstacle(new SurfaceRect(5f, 2.5f, 2.75f, 0.25f));
        layout.AddObstacle(new SurfaceRect(5f, 7.5f, 2.75f, 0.25f));
        layout.AddObstacle(new SurfaceRect(2.5f, 5f, 0.25f, 2.75f));
        layout.AddObstacle(new SurfaceRect(7.5f, 5f, 0.25f, 2.75f));
        var grid = NavGrid.Build(layout);
        // The yard's middle must itself be walkable, otherwise this would only repeat the case of
        // a blocked destination.
        Assert.True(grid.IsWalkableAt(5f, 5f));
        var from = new Vector3(-6, 0, -6);
        var corners = new List<Vector3>();

        Assert.True(new PathSearch(grid).FindPath(from, new Vector3(5, 1, 5), corners));

        var end = corners[^1];
        // Sharing a region with the start is what makes the end point reachable.
        Assert.Equal(grid.RegionAt(from.X, from.Z), grid.RegionAt(end.X, end.Z));
        // Just outside the yard's wall, as close as the walls allow.
        Assert.InRange(NavTestLevels.Ground(end, new Vector3(5, 0, 5)), 3f, 4.5f);
        AssertWalkablePath(grid, from, corners);
    }

    [Fact]
    public void StartInsideTheWallMarginIsFirstMovedOntoTheSurface()
    {
        var grid = NavGrid.Build(NavTestLevels.BoardWithDividingWall());
        var from = new Vector3(-0.3f, 0, 4f);
        // The wall's margin blocks the start, so the first corner has to be the point the search
        // moved it to.
        Assert.False(grid.IsWalkableAt(from.X, from.Z));
        var corners = new List<Vector3>();

        Assert.True(new PathSearch(grid).FindPath(from, new Vector3(-6, 0, 4), corners));

        Assert.True(grid.IsWalkableAt(corners[0].X, corners[0].Z));
        Assert.True(corners[0].X < from.X, "moved out on the near side of the wall");
        Assert.Equal(new Vector3(-6, 0, 4), corners[^1]);
    }

    [Fact]
    public void SurfaceWithNothingWalkableFindsNoPath()
    {
        // The list starts out filled to show that a failed search empties it instead of leaving
        // old corners behind.
        var corners = new List<Vector3> { Vector3.One };

        Assert.False(new PathSearch(NavGrid.Build(new NavLayout())).FindPath(Vector3.Zero, Vector3.One, corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void RepeatedSearchesGiveTheSameAnswer()
    {
        // The buffers are reused between searches; stale marks must not leak into the next one.
        var grid = NavGrid.Build(NavTestLevels.BoardWithDividingWall());
        var search = new PathSearch(grid);
        var first = new List<Vector3>();
        var again = new List<Vector3>();
        search.FindPath(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), first);
        // A different route in between dirties the shared buffers before the first search is
        // repeated.
        search.FindPath(new Vector3(5, 0, 8), new Vector3(-8, 0, -8), new List<Vector3>());
        search.FindPath(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), again);

        Assert.Equal(first, again);
    }
}
