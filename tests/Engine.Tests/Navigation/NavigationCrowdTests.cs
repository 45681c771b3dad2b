/*
 * Moves WalkerAgents over small boards with a WalkerCrowd and checks where they go and where they
 * stop. Each test builds a NavGrid, adds agents to a crowd and then sets destinations, in that
 * order, because an agent outside a crowd refuses them. Where movement matters, the test calls
 * Step with a fixed time, so results do not depend on a real clock. Loops have a frame limit, so
 * an agent that never arrives fails an assertion instead of hanging the run.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class NavigationCrowdTests
{
    /// <summary>
    /// At this step 60 frames are one second, so a limit of 60 * 10 frames gives an agent ten
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A point closer than 0.3 to the wall counts as inside, so an agent's centre must keep a gap
    /// and not merely stay out of the rectangle.
    /// </summary>
    private static bool InsideWall(Vector3 p) => NavTestLevels.DividingWall.DistanceTo(p.X, p.Z) < 0.3f;

    /// <summary>
    /// Three rows vary the stopping distance with unlimited acceleration. The last limits it to 8,
    /// so gradual changes of speed are covered too.
    /// </summary>
    [Theory]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(3f, float.PositiveInfinity)]
    [InlineData(0.5f, 8f)]
    public void WalksRoundTheWallToAPointBehindItAndStopsWithinStoppingDistance(float stoppingDistance, float acceleration)
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.BoardWithDividingWall()));
        var agent = new WalkerAgent(new Vector3(-5, 0, 5)) { Speed = 7, StoppingDistance = stoppingDistance, Acceleration = acceleration };
        crowd.Add(agent);
        var goal = new Vector3(5, 1, 5);

        Assert.True(agent.SetDestination(goal));
        // The wall is centred on z = 2 with a half length of 8, so it spans z = -6 to 10, and the
        // board also ends at 10. The lower end is the only way round, and a position below -6
        // proves the agent took it.
        var wentBelowWallEnd = false;
        for (var frame = 0; frame < 60 * 10 && !agent.HasArrived; frame++)
        {
            crowd.Step(Frame);
            Assert.False(InsideWall(agent.Position), $"frame {frame}: {agent.Position} is in the wall");
            Assert.True(crowd.Grid!.IsWalkableAt(agent.Position.X, agent.Position.Z));
            wentBelowWallEnd |= agent.Position.Z < -6f;
        }

        Assert.True(agent.HasArrived);
        Assert.True(wentBelowWallEnd);
        // The comparison is strict, so a stopping distance of 0 could never pass. The floor of
        // 0.01 covers that row, while 3 is compared as 3.
        Assert.True(agent.RemainingDistance < MathF.Max(stoppingDistance, 0.01f), $"remaining {agent.RemainingDistance}");
        // Arriving does not clear the path. The height is 0 although the goal was given at y = 1,
        // because the agent stays on the floor.
        Assert.True(agent.HasPath);
        Assert.Equal(0f, agent.Position.Y);
        // One more step must leave an arrived agent exactly where it is, without drift or jitter.
        var position = agent.Position;
        crowd.Step(Frame);
        Assert.Equal(position, agent.Position);
    }

    [Fact]
    public void RemainingDistanceFollowsThePathNotTheStraightLine()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.BoardWithDividingWall()));
        var agent = new WalkerAgent(new Vector3(-2, 0, 5));
        crowd.Add(agent);

        agent.SetDestination(new Vector3(2, 0, 5));

        // Straight through the wall it is 4; round its lower end about 2 × 11.
        Assert.InRange(agent.RemainingDistance, 21f, 25f);
        var corners = new List<Vector3>();
        agent.GetCorners(corners);
        // The list starts with the agent's own position and goes on with its corners, which makes
        // it one longer than CornerCount.
        Assert.Equal(agent.Position, corners[0]);
        Assert.Equal(new Vector3(2, 0, 5), corners[^1]);
        Assert.Equal(agent.CornerCount + 1, corners.Count);
        // The path is complete when SetDestination returns; no Step has run yet.
        Assert.False(agent.PathPending);
    }

    [Fact]
    public void DestinationOffTheSurfaceTakesItToTheNearestReachablePoint()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.Board()));
        var agent = new WalkerAgent(new Vector3(0, 0, 0)) { Speed = 9 };
        crowd.Add(agent);

        // The board ends at x = 10, so 40 is far outside. The call still succeeds and aims at the
        // nearest walkable point, which lies short of the edge by the agent clearance, hence the
        // range 9 to 9.7 below.
        Assert.True(agent.SetDestination(new Vector3(40, 1, -3)));
        for (var frame = 0; frame < 240 && !agent.HasArrived; frame++) crowd.Step(Frame);

        Assert.True(agent.HasArrived);
        Assert.InRange(agent.Position.X, 9f, 9.7f);
        Assert.Equal(-3f, agent.Position.Z, 0.05f);
        // Destination reports the adjusted point, not the one asked for, and the agent ends
        // exactly on it.
        Assert.Equal(agent.Destination, agent.Position);
    }

    [Fact]
    public void FiftyAgentsSentToOnePointEndSpreadOutAroundIt()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.BoardWithDividingWall()));
        // Ten columns and five rows start 0.9 apart, from x = -8 to 0.1 and z = -8 to -4.4. Discs
        // of radius 0.4 are 0.8 across, so this spacing has no overlap.
        for (var i = 0; i < 50; i++)
            crowd.Add(new WalkerAgent(new Vector3(-8 + (i % 10) * 0.9f, 0, -8 + (i / 10) * 0.9f)) { Speed = 6, Radius = 0.4f, StoppingDistance = 0.2f });
        var goal = new Vector3(5, 1, 4);
        foreach (var agent in crowd.Agents) Assert.True(agent.SetDestination(goal));

        for (var frame = 0; frame < 60 * 15; frame++) crowd.Step(Frame);

        // Two discs that just touch are 0.8 apart, so the limit of 0.6 tolerates some squeezing in
        // the packed crowd but no stacking.
        Assert.True(NavTestLevels.MinPairDistance(crowd.Agents) > 0.6f, $"closest pair {NavTestLevels.MinPairDistance(crowd.Agents)}");
        foreach (var agent in crowd.Agents)
        {
            Assert.True(crowd.Grid!.IsWalkableAt(agent.Position.X, agent.Position.Z));
            // Packed round the goal, not strung out or left behind the wall: 50 discs of 0.4 fit in about r = 3.5.
            Assert.True(NavTestLevels.Ground(agent.Position, goal) < 5f, $"{agent.Position} is far from the goal");
            // Fifty discs cannot all get within 0.2 of one point, so HasArrived must also become
            // true for agents that the crowd keeps further out.
            Assert.True(agent.HasArrived);
        }
    }

    [Fact]
    public void StoppedAgentHoldsItsPlaceEvenWhenOthersPressIntoIt()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.Board()));
        var held = new WalkerAgent(new Vector3(0, 0, 0));
        crowd.Add(held);
        // The path is set before the agent is stopped, so the later check can show that stopping
        // keeps it.
        held.SetDestination(new Vector3(6, 0, 6));
        held.IsStopped = true;
        var pushers = new List<WalkerAgent>();
        for (var i = 0; i < 6; i++)
        {
            var pusher = new WalkerAgent(new Vector3(-3 + i * 0.2f, 0, -3));
            crowd.Add(pusher);
            // The pushers aim at the very spot where the held agent stands, so they press into it
            // for the whole run.
            pusher.SetDestination(Vector3.Zero);
            pushers.Add(pusher);
        }
        var start = held.Position;

        for (var frame = 0; frame < 300; frame++) crowd.Step(Frame);

        Assert.Equal(start, held.Position);
        Assert.Equal(Vector3.Zero, held.Velocity);
        Assert.True(held.HasPath, "stopping keeps the path");
        foreach (var pusher in pushers) Assert.True(NavTestLevels.Ground(pusher.Position, held.Position) > 0.6f);

        // Clearing the flag is enough to walk on along the kept path; SetDestination is not called
        // again.
        held.IsStopped = false;
        for (var frame = 0; frame < 300; frame++) crowd.Step(Frame);
        Assert.True(NavTestLevels.Ground(held.Position, new Vector3(6, 0, 6)) < 0.05f);
    }

    [Fact]
    public void AgentsPlacedAtHeightOneStandOnTheFloor()
    {
        var layout = NavTestLevels.Board(height: 0.25f);
        // This tile lies on top of a board tile with the same centre, and the higher floor counts:
        // 0.75, not 0.25. The y = 1 given for start and destination is replaced by the floor
        // height at each.
        layout.AddFloor(new SurfaceRect(4f, 4f, 2f, 2f, 0.75f));
        var crowd = new WalkerCrowd(NavGrid.Build(layout));
        var agent = new WalkerAgent(new Vector3(-4, 1, -4));

        crowd.Add(agent);
        Assert.Equal(new Vector3(-4, 0.25f, -4), agent.Position);

        agent.SetDestination(new Vector3(4, 1, 4));
        Assert.Equal(new Vector3(4, 0.75f, 4), agent.Destination);
        for (var frame = 0; frame < 300 && !agent.HasArrived; frame++) crowd.Step(Frame);
        Assert.Equal(0.75f, agent.Position.Y);
    }

    [Fact]
    public void SwitchedOffAgentRefusesDestinationsAndDropsItsPath()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.Board()));
        var agent = new WalkerAgent(new Vector3(1, 0, 1));
        crowd.Add(agent);
        agent.SetDestination(new Vector3(5, 0, 5));

        // Removing the agent switches it off, clears its path and makes it refuse destinations. A
        // second Remove returns false because the agent is no longer in the crowd.
        Assert.True(crowd.Remove(agent));

        Assert.False(agent.IsEnabled);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.SetDestination(new Vector3(-5, 0, -5)));
        Assert.False(crowd.Remove(agent));
        Assert.Empty(crowd.Agents);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteDestinationIsRefusedAndKeepsThePath(float bad)
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.Board()));
        var agent = new WalkerAgent();
        crowd.Add(agent);
        agent.SetDestination(new Vector3(5, 0, 5));

        // One non-finite coordinate is enough to refuse the call. False means that nothing
        // changed, not that the agent has no destination, so it still heads for (5, 0, 5).
        Assert.False(agent.SetDestination(new Vector3(bad, 0, 1)));

        Assert.Equal(new Vector3(5, 0, 5), agent.Destination);
    }

    [Fact]
    public void FollowerChasingAMovingLeaderNeverEntersTheWall()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.BoardWithDividingWall()));
        var leader = new WalkerAgent(new Vector3(-5, 0, 6)) { Speed = 5 };
        var follower = new WalkerAgent(new Vector3(-6, 0, 8)) { Speed = 7, StoppingDistance = 1.5f };
        crowd.Add(leader);
        crowd.Add(follower);
        leader.SetDestination(new Vector3(5, 0, 6));

        for (var frame = 0; frame < 60 * 12; frame++)
        {
            // The follower gets a new path in every frame in which it is more than 1.5 away, so
            // paths are replaced in mid-walk and near the wall's end, where cutting the corner
            // would show.
            if (NavTestLevels.Ground(follower.Position, leader.Position) > 1.5f) follower.SetDestination(leader.Position);
            crowd.Step(Frame);
            Assert.False(InsideWall(follower.Position), $"frame {frame}: follower at {follower.Position}");
        }

        Assert.True(leader.HasArrived);
        Assert.True(NavTestLevels.Ground(follower.Position, leader.Position) < 2.5f);
    }

    [Fact]
    public void HeadingTurnsNoFasterThanTheAngularSpeed()
    {
        var crowd = new WalkerCrowd(NavGrid.Build(NavTestLevels.Board()));
        var agent = new WalkerAgent(Vector3.Zero) { AngularSpeed = 90, HeadingDegrees = 0 };
        crowd.Add(agent);
        // Due +x is a heading of 90 degrees, a full second of turning away.
        agent.SetDestination(new Vector3(8, 0, 0));

        // At 90 degrees a second, half a second turns the agent by 45. The second step reaches 90
        // and the third shows that the heading does not overshoot.
        crowd.Step(0.5f);
        Assert.Equal(45f, agent.HeadingDegrees, 0.01f);
        crowd.Step(0.5f);
        crowd.Step(0.5f);
        Assert.Equal(90f, agent.HeadingDegrees, 0.01f);
    }

    [Fact]
    public void LongFramesDoNotCarryAgentsThroughAThinWall()
    {
        var layout = NavTestLevels.Board();
        // The wall is only 0.2 thick and spans z = -7 to 7, which leaves a way round at both ends.
        layout.AddObstacle(new SurfaceRect(0, 0, 0.1f, 7f));
        var crowd = new WalkerCrowd(NavGrid.Build(layout));
        var agents = new List<WalkerAgent>();
        for (var i = 0; i < 12; i++)
        {
            var agent = new WalkerAgent(new Vector3(-1.2f, 0, -2 + i * 0.3f)) { Speed = 12 };
            crowd.Add(agent);
            // Packed against the wall and all pushing east through it: the path goes round, pushes must not.
            agent.SetDestination(new Vector3(3, 0, 0));
            agents.Add(agent);
        }

        for (var frame = 0; frame < 40; frame++)
        {
            // Speed 12 over 0.1 seconds is up to 1.2 units a step, six times the wall's thickness.
            // A move judged only by its end point could jump across, so the way between has to be
            // respected.
            crowd.Step(0.1f);
            foreach (var agent in agents)
                Assert.True(crowd.Grid!.IsWalkableAt(agent.Position.X, agent.Position.Z), $"{agent.Position} is blocked");
        }
    }
}
