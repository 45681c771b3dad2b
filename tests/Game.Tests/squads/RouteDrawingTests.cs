/*
 * Plays short scripted sessions to check how a finger's drag becomes a route and how the squad
 * then follows it. PlayHarness loads a level and EnterPlay opens it for input; presses and moves
 * are given as screen points through ScreenOf, and Run advances the frames in which PathCreator
 * reads them. PathCreator gathers points for the selected squad, then either commits a smoothed
 * route or turns the line red and clears it. Tests about walking alone skip the drawing: they set
 * IsGameplay themselves and hand points straight to the squad's pathFollower.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class RouteDrawingTests
{
    [Fact]
    public void A_drag_from_the_squad_over_the_base_commits_a_smoothed_route_that_the_squad_walks()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var start = play.SquadPosition;
        var target = play.EnemyBasePosition(0);
        var routes = new List<IReadOnlyList<Vector3>>();
        // The route is copied as it is announced, so nothing done to that list afterwards can
        // change what is asserted.
        play.Scene.PathCreator.OnNewPathCreated += r => routes.Add(r.ToArray());

        // The drag ends two units beyond the centre of the base, so the route passes over it
        // rather than just touching its edge.
        play.Drag(start, target + new Vector3(0, 0, 2));

        var route = Assert.Single(routes);
        Assert.True(play.Scene.PathCreator.onMove);
        Assert.True(play.Game.IsGameplay);
        Assert.All(route, p => Assert.Equal(1f, p.Y));
        Assert.True(Vector3.Distance(route[0], start with { Y = 1 }) < 3.5f, "a route starts at the squad");
        Assert.Equal(route.Count, play.Scene.PathCreator.lineRenderer!.PositionCount);
        Assert.Equal(PathCreator.CommittedColor, play.Scene.PathCreator.lineRenderer.StartColor);

        // Two seconds of walking must bring the squad more than five units forward, which shows
        // that the commit reached the squad and not only the line.
        play.Run(2f);
        var walked = play.SquadPosition;
        Assert.True(walked.Z > start.Z + 5, $"the squad walked from {start} to {walked}");
    }

    [Fact]
    public void Touching_a_wall_turns_the_line_red_and_clears_it_without_committing()
    {
        var play = PlayHarness.Start(level: 2);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;
        var start = play.SquadPosition;

        // Straight up runs into the wall across the middle of stage 2; hold there.
        var wall = play.Level.Object.Node.FindDescendant("Wall 1")!.Position;
        // Press and MoveTo are used instead of Drag because the finger has to stay down on the
        // wall. Two frames follow each move so the drawer sees every position on the way.
        play.Input.Press(play.ScreenOf(start));
        play.Run(PlayHarness.Frame * 2);
        foreach (var z in new[] { start.Z + 4, start.Z + 10, start.Z + 16, wall.Z - 2, wall.Z })
        {
            play.Input.MoveTo(play.ScreenOf(new Vector3(wall.X, 1, z)));
            play.Run(PlayHarness.Frame * 2);
        }
        Assert.Equal(creator.c2, creator.lineRenderer!.StartColor);
        Assert.Equal(PathCreator.WallReason, creator.reason!.Label);
        Assert.True(Vector2.Distance(play.ScreenOf(creator.reason.WorldPosition), play.ScreenOf(new Vector3(wall.X, 1, wall.Z))) < 120, "the reason shows by the finger");

        // The line and the selected squad are cleared while the finger is still down. The later
        // release must therefore commit nothing, and the reason text stays up longer than the
        // line, until ReasonSeconds have passed.
        play.Run(0.4f);
        Assert.Equal(0, creator.lineRenderer.PositionCount);
        Assert.Null(creator.group);
        play.Input.Release();
        play.Run(0.5f);
        Assert.False(creator.onMove);
        Assert.False(play.Game.IsGameplay);
        play.Run(PathCreator.ReasonSeconds);
        Assert.Equal("", creator.reason.Label);
    }

    [Fact]
    public void A_committed_route_is_gone_when_the_next_level_loads()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        // The same PathCreator is kept across the reload, so it has to drop its line, points and
        // onMove itself; a leftover would carry the old route into the new stage.
        var creator = play.Scene.PathCreator;
        play.Drag(play.SquadPosition, play.EnemyBasePosition(0));
        Assert.True(creator.onMove);
        Assert.True(creator.lineRenderer!.PositionCount > 0);

        play.Reload();
        Assert.Equal(0, creator.lineRenderer.PositionCount);
        Assert.Empty(creator.points);
        Assert.False(creator.onMove);
    }

    [Fact]
    public void A_route_that_misses_a_base_is_refused_and_cleared()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;
        var start = play.SquadPosition;

        // This diagonal drag starts on the squad but passes no base, so the refusal comes at the
        // end of the drag. The line is still there in red right after it, and is gone 0.4 seconds
        // later together with the squad and registered enemies.
        play.Drag(start, start + new Vector3(8, 0, 8));

        Assert.Equal(creator.c2, creator.lineRenderer!.StartColor);
        Assert.False(creator.onMove);
        play.Run(0.4f);
        Assert.Equal(0, creator.lineRenderer.PositionCount);
        Assert.Empty(creator.registeredEnemies);
        Assert.Null(creator.group);
    }

    [Fact]
    public void A_press_beside_the_squad_draws_nothing()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;
        // Seven units to the side is off the squad. The drag still ends on the base, so only the
        // place of the press can be the reason nothing is drawn.
        var beside = play.SquadPosition + new Vector3(7, 0, 0);

        play.Drag(beside, play.EnemyBasePosition(0));

        Assert.Null(creator.group);
        Assert.Equal(0, creator.lineRenderer!.PositionCount);
        Assert.False(creator.onMove);
    }

    [Fact]
    public void No_route_is_accepted_before_play_starts()
    {
        // EnterPlay is left out on purpose; the same drag after it commits a route.
        var play = PlayHarness.Start(level: 1);
        play.Drag(play.SquadPosition, play.EnemyBasePosition(0));
        Assert.False(play.Scene.PathCreator.onMove);
        Assert.Equal(0, play.Scene.PathCreator.lineRenderer!.PositionCount);
    }

    [Fact]
    public void Passing_a_base_twice_registers_it_once()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;
        var start = play.SquadPosition;
        var target = play.EnemyBasePosition(0);
        var registered = new List<int>();

        play.Input.Press(play.ScreenOf(start));
        play.Run(PlayHarness.Frame * 2);
        // The finger crosses the base, leaves it by six units on one side, returns, leaves on the
        // other side and returns again. Each leg takes eight frames and starts where the last one
        // ended, because start is moved to the point just reached.
        foreach (var point in new[] { target, target + new Vector3(6, 0, 0), target, target - new Vector3(6, 0, 0), target })
        {
            for (var s = 1; s <= 8; s++)
            {
                play.Input.MoveTo(play.ScreenOf(Vector3.Lerp(start, point, s / 8f)));
                play.Run(PlayHarness.Frame);
                registered.Add(creator.registeredEnemies.Count);
            }
            start = point;
        }

        // The highest count over the whole drag must be exactly 1: a 0 would mean the base was
        // never registered, a 2 that it was registered again on a later pass.
        Assert.Equal(1, registered.Max());
        play.Input.Release();
        play.Run(PlayHarness.Frame * 2);
        Assert.True(creator.onMove);
    }

    [Fact]
    public void A_touch_resting_on_the_squad_stores_one_point()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;

        // High on the leader, where the ray meets the top of its tall collider.
        play.Input.Press(play.ScreenOf(play.SquadPosition + new Vector3(0, 4, 0)));
        // A second of frames with an unmoving finger must add nothing to the first point.
        play.Run(1f);

        Assert.Same(play.Squad, creator.group);
        Assert.Single(creator.points);
        play.Input.Release();
    }

    [Fact]
    public void A_drag_over_the_tall_base_keeps_its_points_apart_and_the_squad_still_walks_up_to_the_base()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var creator = play.Scene.PathCreator;
        var start = play.SquadPosition;
        var building = play.EnemyBasePosition(0);

        play.Input.Press(play.ScreenOf(start + new Vector3(0, 4, 0)));
        play.Run(PlayHarness.Frame * 2);
        // Slowly, a third of a unit a frame, from the squad over the base and on beyond it.
        var end = building + new Vector3(0, 0, 6);
        for (var s = 1; s <= 150; s++)
        {
            play.Input.MoveTo(play.ScreenOf(Vector3.Lerp(start, end, s / 150f)));
            play.Run(PlayHarness.Frame);
        }
        // The points are copied while the finger is still down, so the spacing and height checks
        // judge what was drawn and not what the commit leaves behind.
        var drawn = creator.points.ToArray();
        play.Input.Release();
        play.Run(PlayHarness.Frame * 2);

        Assert.True(creator.onMove);
        // Neighbouring points must be strictly further apart than PointSpacing. Distance is
        // measured in three dimensions, so points stacked at different heights on the tall base
        // could pass it; the height check below rules that out.
        for (var i = 1; i < drawn.Length; i++)
        {
            Assert.True(Vector3.Distance(drawn[i - 1], drawn[i]) > PathCreator.PointSpacing, $"points {i - 1} and {i}: {drawn[i - 1]}, {drawn[i]}");
        }
        Assert.All(drawn, p => Assert.Equal(PathCreator.PointHeight, p.Y));

        // The squad, holding nothing back, walks its route right up to the base.
        play.LeaveOnly(play.Squad.allCharacter.ToArray());
        play.Squad.fieldOfView = null;
        // The nearest approach is kept over twelve seconds, as the route runs on past the base and
        // the final position says little. Height is left out of the distance.
        var closest = float.MaxValue;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            play.Run(PlayHarness.Frame);
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(play.SquadPosition.X, play.SquadPosition.Z), new Vector2(building.X, building.Z)));
        }
        Assert.True(closest < 5f, $"the squad came no nearer than {closest} to the base; the route ended at {drawn[^1]}");
    }

    /// <summary>
    /// Each inner corner is replaced by a point three quarters along the side before it and one a
    /// quarter along the side after it. For the corner (4, 0) between (0, 0) and (4, 8) in X and Z,
    /// that gives (3, 0) and (4, 2). A two-point route has no inner corner and comes back
    /// unchanged.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[]> SmoothingCases() => new()
    {
        { new[] { new Vector3(0, 1, 0), new Vector3(4, 1, 0) }, new[] { new Vector3(0, 1, 0), new Vector3(4, 1, 0) } },
        {
            new[] { new Vector3(0, 1, 0), new Vector3(4, 1, 0), new Vector3(4, 1, 8) },
            new[] { new Vector3(0, 1, 0), new Vector3(3, 1, 0), new Vector3(4, 1, 2), new Vector3(4, 1, 8) }
        },
        {
            new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 4), new Vector3(4, 1, 4), new Vector3(4, 1, 0) },
            new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 3), new Vector3(1, 1, 4), new Vector3(3, 1, 4), new Vector3(4, 1, 3), new Vector3(4, 1, 0) }
        },
    };

    [Theory]
    [MemberData(nameof(SmoothingCases))]
    public void Smoothing_cuts_each_inner_corner_into_two_points_and_keeps_the_ends(Vector3[] route, Vector3[] expected)
    {
        var smoothed = PathCreator.Chaikin(route);
        // Two ends plus two points for each of the n - 2 inner corners make 2n - 2: 2, 4 and 6
        // points for routes of 2, 3 and 4.
        Assert.Equal(2 * route.Length - 2, smoothed.Length);
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], smoothed[i]) < 1e-4f, $"point {i}: {smoothed[i]}");
    }

    /// <summary>
    /// For one point the corner-cutting count 2n - 2 would be 0, so SmoothForCommit must hand such
    /// a route back as it is. The squad starts 12 units away and may stop up to 5.5 short, so it
    /// has to cover at least 6.5.
    /// </summary>
    [Fact]
    public void A_single_point_route_is_committed_as_it_is_and_walked_to()
    {
        var single = new[] { new Vector3(2, 1, 5) };
        Assert.Equal(single, PathCreator.SmoothForCommit(single));

        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var target = play.SquadPosition + new Vector3(0, 0, 12);
        play.Game.IsGameplay = true;
        play.Squad.pathFollower!.SetPoints(new[] { target with { Y = 1 } });
        play.Run(3f);
        Assert.True(Vector3.Distance(play.SquadPosition with { Y = 0 }, target with { Y = 0 }) <= 5.5f);
    }

    [Fact]
    public void A_press_on_one_of_the_squads_soldiers_selects_the_squad()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var soldier = play.Squad.allCharacter[0];
        // Move the soldier out in front of the leader, towards the camera, where a press meets it first.
        soldier.agent!.Enabled = false;
        soldier.Node.Position = play.SquadPosition + new Vector3(0, 0, -4.5f);
        play.Run(0.1f);

        play.Input.Press(play.ScreenOf(soldier.Node.Position + new Vector3(0, 1.5f, 0)));
        play.Run(PlayHarness.Frame * 2);

        // The press lands on a soldier, yet the selection must be the whole squad, since routes
        // are drawn for squads.
        Assert.Same(play.Squad, play.Scene.PathCreator.group);
        play.Input.Release();
    }

    [Fact]
    public void A_squad_holding_for_a_target_none_of_its_soldiers_can_fight_walks_on_after_a_while()
    {
        var play = PlayHarness.Start(level: 4);
        play.EnterPlay();
        var squad = play.Squad;
        squad.fieldOfView!.viewRadius = 300; // the leader sees a base far beyond its soldiers' reach
        play.Game.IsGameplay = true;
        var start = play.SquadPosition;
        // Half a second lets the field of view pick its target before the route is given; without
        // a target the squad would walk off at once and the hold would not be tested.
        play.Run(0.5f);
        Assert.NotNull(squad.fieldOfView.currtarget);
        squad.pathFollower!.SetPoints(new[] { start + new Vector3(0, 1, 12), start + new Vector3(0, 1, 24) });

        play.Run(3f);
        Assert.True(Vector3.Distance(start, play.SquadPosition) < 1f, "the squad holds its route while it sees a target");

        // The squad may hold only for HoldWithoutFightSeconds when no soldier can fight. The two
        // extra seconds give it time to cover the ten units asserted.
        play.Run(Group.HoldWithoutFightSeconds + 2f);
        Assert.True(play.SquadPosition.Z > start.Z + 10, "the squad walked on");
    }

    [Fact]
    public void On_a_long_open_route_each_point_is_handed_over_less_than_five_units_short_of_the_last()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var squad = play.Squad;
        play.LeaveOnly(squad.allCharacter.ToArray());
        squad.fieldOfView = null; // nothing to hold for: the squad only walks
        play.Game.IsGameplay = true;
        // A winding route drawn as a finger draws it, a point every 3.2 units, then smoothed as a commit does.
        var start = play.SquadPosition;
        var drawn = new List<Vector3>();
        // The 32 points swing up to 8 units to either side while moving 1.2 forward each time,
        // 37.2 units in total, so the squad has to keep turning.
        for (var i = 0; i < 32; i++)
        {
            var z = start.Z + i * 1.2f;
            drawn.Add(new Vector3(8f * MathF.Sin(i * 0.37f), 1, z));
        }
        var route = PathCreator.SmoothForCommit(drawn);
        squad.pathFollower!.SetPoints(route);
        var agent = squad.agent!;

        var handOvers = new List<(bool HadPath, float Remaining)>();
        // The count is read right after SetPoints, so a point dropped before the first frame would
        // make the total below fall short. The loop is capped at thirty seconds of frames in case
        // the squad gets stuck.
        var left = squad.pathFollower.pathPoints.Count;
        for (var frame = 0; frame < 60 * 30 && left > 0; frame++)
        {
            // The squad reads its agent before the agents move, so what it reads is what the last frame left.
            var hadPath = agent.HasPath;
            var remaining = agent.RemainingDistance;
            play.Run(PlayHarness.Frame);
            var now = squad.pathFollower.pathPoints.Count;
            // Several points can go in one frame, so an entry is added for each one gone, with the
            // readings taken before that frame.
            for (; left > now; left--) handOvers.Add((hadPath, remaining));
        }

        Assert.Equal(route.Length, handOvers.Count);
        // The first hand-over is skipped because the agent was not yet walking this route. Later
        // ones must come within HandOverDistance of the point being walked to, unless the agent
        // had no path left.
        Assert.All(handOvers.Skip(1), h => Assert.True(!h.HadPath || h.Remaining < PathFollower.HandOverDistance, $"handed over with {h.Remaining} to go"));
    }

    [Fact]
    public void A_route_point_the_squad_cannot_get_near_is_passed_over_after_a_while()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var squad = play.Squad;
        play.Game.IsGameplay = true;
        var start = play.SquadPosition;
        // A wall of stopped units stands on the first point; the second lies beyond it, in the open.
        var blocked = start + new Vector3(0, 0, 12);
        squad.pathFollower!.SetPoints(new[] { blocked with { Y = 1 }, start + new Vector3(-9, 1, 3) });
        var crowd = new List<NavWalker>();
        // The 81 units form a 9 by 9 grid, i % 9 giving the column and i / 9 the row. Offsets run
        // from -5.2 to 5.2 in steps of 1.3, and a radius of 0.6 leaves gaps of only 0.1. The block
        // reaches 5.8 units from its centre, which keeps the squad too far from the first point to
        // be handed the next.
        for (var i = 0; i < 81; i++)
        {
            var post = play.World.CreateObject("post " + i);
            post.Node.Position = blocked + new Vector3((i % 9 - 4f) * 1.3f, 0, (i / 9 - 4f) * 1.3f);
            var walker = post.Add<NavWalker>();
            walker.Radius = 0.6f;
            walker.IsStopped = true;
            crowd.Add(walker);
        }

        // The wait covers NoHeadwaySeconds for giving up the blocked point, then six seconds for
        // walking to the second. That one lies 9 units along negative X, so ending up to 5 units
        // short of it still passes the check on X.
        play.Run(Group.NoHeadwaySeconds + 6f);

        Assert.Empty(squad.pathFollower.pathPoints);
        Assert.True(play.SquadPosition.X < start.X - 4, $"the squad moved on to the next point, now at {play.SquadPosition}");
    }
}
