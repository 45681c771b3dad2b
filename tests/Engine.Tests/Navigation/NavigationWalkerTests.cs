/*
 * Drives NavWalker components through a stepped World and checks where their objects end up.
 * BoardWorld builds the walled surface first, Walker then places an object and adds the component,
 * and a test sets a destination, steps the world and reads the node's position. World.Step without
 * a frame time advances a sixtieth of a second per frame, so 60 frames are one second. The surface
 * keeps the list of walkers and the crowd of agents behind them, which must follow as walkers are
 * disabled, destroyed or given a new level.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class NavigationWalkerTests
{
    /// <summary>
    /// Hands back the surface along with the world, for tests that look at its walker list or build
    /// it again.
    /// </summary>
    private static (World World, NavSurface Surface) BoardWorld()
    {
        var world = TestWorld.Create();
        var surface = world.GetSystem<NavSurface>();
        surface.Build(NavTestLevels.BoardWithDividingWall());
        return (world, surface);
    }

    /// <summary>
    /// The position is set before the component is added, so the walker joins the surface at that
    /// spot. It is a world position even when a parent is given.
    /// </summary>
    private static NavWalker Walker(World world, Vector3 at, SceneNode? parent = null)
    {
        var obj = world.CreateObject("walker", parent);
        obj.Node.Position = at;
        return obj.Add<NavWalker>();
    }

    [Fact]
    public void WalkerCarriesItsObjectRoundTheWallToAPointGivenAtHeightOne()
    {
        var (world, _) = BoardWorld();
        var walker = Walker(world, new Vector3(-5, 1, 5));
        walker.Speed = 7;
        walker.StoppingDistance = 0.5f;

        // Adding the walker has already brought the object down from height 1 to the floor, before
        // any frame has run.
        Assert.Equal(new Vector3(-5, 0, 5), walker.Node.Position);
        Assert.True(walker.SetDestination(new Vector3(5, 1, 5)));
        // The cap of 600 frames is ten seconds. The way round is about 25.6 units, which at speed
        // 7 takes under four seconds, so a walker that gets stuck ends the loop and fails below
        // instead of hanging the test.
        for (var frame = 0; frame < 600 && !walker.HasArrived; frame++)
        {
            world.Step(1);
            var p = walker.Node.Position;
            // Checked in every frame, because a walker that cut through the wall could still
            // arrive correctly.
            Assert.True(NavTestLevels.DividingWall.DistanceTo(p.X, p.Z) > 0.3f, $"frame {frame}: {p} is in the wall");
        }

        Assert.True(walker.HasArrived);
        Assert.True(walker.RemainingDistance < walker.StoppingDistance);
        // Agent and node must agree exactly; a difference would mean the object lags behind its
        // agent.
        Assert.Equal(walker.Agent.Position, walker.Node.Position);
        Assert.Equal(0f, walker.Node.Position.Y);
    }

    [Fact]
    public void DisabledWalkerRefusesDestinationsAndStaysPut()
    {
        var (world, surface) = BoardWorld();
        var walker = Walker(world, new Vector3(-5, 0, -5));
        walker.SetDestination(new Vector3(-5, 0, 5));
        world.Step(10);

        walker.Enabled = false;
        // Taken after disabling, while a walk was still under way, so any later movement shows up.
        var stoppedAt = walker.Node.Position;
        Assert.False(walker.HasPath);
        Assert.False(walker.SetDestination(new Vector3(5, 0, 5)));
        world.Step(30);
        Assert.Equal(stoppedAt, walker.Node.Position);
        // Disabling takes the walker off the surface's list as well as dropping its path.
        Assert.Empty(surface.Walkers);

        // Enabling does not have to bring the old path back; the test gives a new destination and
        // expects it to be accepted and walked.
        walker.Enabled = true;
        Assert.True(walker.SetDestination(new Vector3(-5, 0, -8)));
        world.Step(30);
        Assert.NotEqual(stoppedAt, walker.Node.Position);
    }

    [Fact]
    public void WalkingUsesScaledTime()
    {
        var (world, _) = BoardWorld();
        var walker = Walker(world, new Vector3(-5, 0, -8));
        walker.Speed = 3;
        // At z = -8 the line passes below the wall's end at -6, so the walk is straight and the
        // distance easy to work out.
        walker.SetDestination(new Vector3(5, 0, -8));

        world.Time.TimeScale = 0;
        world.Step(30);
        // With time at zero the position must be exactly the starting one, even though a
        // destination is set.
        Assert.Equal(new Vector3(-5, 0, -8), walker.Node.Position);

        world.Time.TimeScale = 2;
        world.Step(30);
        // Half a real second at double speed: 3 units.
        Assert.Equal(-2f, walker.Node.Position.X, 0.05f);
    }

    [Fact]
    public void ObjectFacesTheWayItWalksButKeepsARotationGivenWhileStanding()
    {
        var (world, _) = BoardWorld();
        var walker = Walker(world, new Vector3(-8, 0, -8));
        walker.SetDestination(new Vector3(-2, 0, -8));

        world.Step(30);
        // Walking towards +x, the object must have finished turning within half a second.
        Assert.Equal(1f, walker.Node.Forward.X, 0.01f);

        // Stopped, game code turns it to face a target; the walker must not undo that.
        walker.IsStopped = true;
        walker.Node.LookAt(walker.Node.Position + new Vector3(0, 0, -1));
        world.Step(5);
        Assert.Equal(-1f, walker.Node.Forward.Z, 0.01f);
    }

    [Fact]
    public void ObjectMovedByOtherCodeWalksOnFromWhereItWasPut()
    {
        var (world, _) = BoardWorld();
        var walker = Walker(world, new Vector3(-8, 0, 8));
        walker.SetDestination(new Vector3(-8, 0, -8));
        world.Step(10);

        // Written straight to the node, past the walker, and at a height off the floor.
        walker.Node.Position = new Vector3(8, 1, 8);
        world.Step(1);

        // Now on the far side of the wall, it must go round rather than through.
        Assert.True(walker.Node.Position.X > 7f);
        Assert.Equal(0f, walker.Node.Position.Y);
        for (var frame = 0; frame < 600 && !walker.HasArrived; frame++)
        {
            world.Step(1);
            var p = walker.Node.Position;
            Assert.True(NavTestLevels.DividingWall.DistanceTo(p.X, p.Z) > 0.3f, $"{p} is in the wall");
        }
        Assert.True(walker.HasArrived);
    }

    [Fact]
    public void WalkerUnderAMovedParentStaysOnTheSurfaceInWorldSpace()
    {
        var (world, _) = BoardWorld();
        var stage = world.CreateObject("stage");
        stage.Node.Position = new Vector3(2, 0, 0);
        var walker = Walker(world, new Vector3(-6, 0, -6), stage.Node);

        walker.SetDestination(new Vector3(-6, 0, -2));
        world.Step(120);

        Assert.Equal(new Vector3(-6, 0, -2), walker.Node.Position);
        // The parent stands at x = 2, so a world x of -6 is a local x of -8. Mixing up the two
        // spaces would leave the object 2 units away from its goal.
        Assert.Equal(new Vector3(-8, 0, -2), walker.Node.LocalPosition);
    }

    [Fact]
    public void FiftyWalkersSentToOnePointStandApart()
    {
        var (world, _) = BoardWorld();
        var walkers = new List<NavWalker>();
        for (var i = 0; i < 50; i++)
        {
            // Ten columns and five rows, 0.8 apart: walker 49 starts at x = -0.8, z = 9.2. They
            // begin further apart than the 0.6 demanded at the end, so a closer pair can only come
            // from walking.
            var walker = Walker(world, new Vector3(-8 + (i % 10) * 0.8f, 0, 6 + (i / 10) * 0.8f));
            walker.Speed = 9;
            walker.StoppingDistance = 0.5f;
            walkers.Add(walker);
        }
        foreach (var walker in walkers) walker.SetDestination(new Vector3(6, 1, 6));

        world.Step(60 * 10);

        var agents = walkers.Select(w => w.Agent).ToList();
        // All want the same point, so only the crowd's avoidance can keep them from standing in
        // one another.
        Assert.True(NavTestLevels.MinPairDistance(agents) > 0.6f, $"closest pair {NavTestLevels.MinPairDistance(agents)}");
        Assert.All(walkers, w => Assert.True(w.Node.Position.X > 0.5f, $"{w.Node.Position} never got round the wall"));
    }

    [Fact]
    public void DestroyedWalkerLeavesTheSurface()
    {
        var (world, surface) = BoardWorld();
        var walker = Walker(world, Vector3.Zero);
        Assert.Single(surface.Walkers);

        walker.Object.Destroy();
        // The lists are read after a further step, in which the destruction takes effect.
        world.Step(1);

        Assert.Empty(surface.Walkers);
        Assert.Empty(surface.Crowd.Agents);
    }

    [Fact]
    public void RebuildingTheSurfaceForANewLevelPutsWalkersOnIt()
    {
        var (world, surface) = BoardWorld();
        var walker = Walker(world, new Vector3(3, 0, 3));
        walker.SetDestination(new Vector3(6, 0, 6));

        var raised = NavTestLevels.Board(height: 0.5f);
        // Rebuilding acts on the walkers at once: with no step in between, the old path is gone
        // and the object stands at the new floor height, its x and z unchanged.
        surface.Build(raised);

        Assert.False(walker.HasPath);
        Assert.Equal(new Vector3(3, 0.5f, 3), walker.Node.Position);
    }

    [Fact]
    public void WithoutASurfaceWalkersCrossTheOpenPlaneAtTheirOwnHeight()
    {
        // No surface is built in this world, so there is neither a floor height to take on nor a
        // wall to go round.
        var world = TestWorld.Create();
        var walker = Walker(world, new Vector3(0, 2, 0));
        walker.Speed = 10;

        Assert.True(walker.SetDestination(new Vector3(5, 1, 0)));
        world.Step(60);

        // The destination's height of 1 is ignored and the walker keeps its 2. At speed 10, one
        // second leaves ample time for 5 units.
        Assert.True(Vector3.Distance(new Vector3(5, 2, 0), walker.Node.Position) < 1e-3f, $"{walker.Node.Position}");
    }
}
