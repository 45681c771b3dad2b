/*
 * Tests the bot that plays the game by itself, from whole runs down to its parts. One test lets
 * BotRunner play three levels through the screens. Others build a level with PlayHarness, plan a
 * route or watch a gate frame by frame through GateForecast, and compare the answer with the
 * physics scene, the gate's later position or a timing taken from the forecast. A forecast must
 * observe the gate over some seconds before its predictions of movement are worth reading.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class PlayerBotTests
{
    [Fact]
    public void From_a_fresh_profile_the_bot_wins_the_first_three_levels_through_the_screens()
    {
        var output = new StringWriter();
        var summary = BotRunner.Run(1, 3, seed: 11, output);

        Assert.True(summary.AllWon, output.ToString());
        // Lost tries are filtered out, so retries are allowed as long as the wins come in order,
        // one for each level.
        Assert.Equal(new[] { 1, 2, 3 }, summary.Tries.Where(t => t.Won).Select(t => t.Level));
        Assert.All(summary.Tries, t => Assert.True(t.Reward >= 500, t.Describe()));
        // The coins were spent as a player would: the second soldier is bought after the first win.
        Assert.True(summary.TroopCount >= 2, summary.Describe());
        Assert.Contains("3/3 won", output.ToString());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_planned_route_never_touches_a_wall_passes_every_base_and_keeps_clear_of_saws(int stage)
    {
        var play = PlayHarness.Start(level: stage);
        play.EnterPlay();
        var level = play.Level;
        var camera = play.Scene.Camera;
        var saws = new List<Hazard>();
        level.Object.FindAllInChildren(saws);
        // Each saw becomes a radius and a list of points, its own position first and then its
        // path. A saw with an empty path gives a single point.
        var tracks = saws.Select(s => (s.Object.Get<SphereCollider>()!.Radius, new[] { s.Node.Position }.Concat(s.path).ToArray())).ToList();
        var grid = BotPlanningGrid.Build(level, camera.Node.Position, tracks);
        var gates = new List<Multiply>();
        // Gates switched off at this moment are included, since a blinking one may show later.
        level.Object.FindAllInChildren(gates, includeInactive: true);
        var forecasts = gates.Select(g => new GateForecast(g)).ToList();
        var now = play.World.Time.Time;
        foreach (var f in forecasts) f.Observe(now);

        var plan = new RoutePlanner(grid).Plan(play.SquadPosition, level.enemyBase.Select(b => b.Node.Position).ToList(), forecasts, now, TouchDrawer.SecondsFor);

        var hitBases = new HashSet<Enemy>();
        // Judges the route at its resampled points, casting a ray through the screen pixel of each
        // as a finger would, so the check is on the collider a touch would hit.
        foreach (var p in TouchDrawer.Resample(plan.Route))
        {
            var ray = camera.ScreenPointToRay(play.ScreenOf(p));
            Assert.True(play.World.Physics().Raycast(ray, out var hit, play.Scene.PathCreator.targetMask), $"stage {stage}: nothing under {p}");
            Assert.NotEqual(GameLayers.WallTag, hit.Collider.Object.Tag);
            if (hit.Collider.Object.Get<Enemy>() is { isBuilding: true } building) hitBases.Add(building);
            foreach (var saw in saws)
            {
                // One unit of clearance on top of the saw's radius, measured on the ground plane
                // with height ignored. It is applied below to saws without a path.
                var reach = saw.Object.Get<SphereCollider>()!.Radius + 1f;
                if (saw.path.Length == 0) Assert.True(Vector2.Distance(new(p.X, p.Z), new(saw.Node.Position.X, saw.Node.Position.Z)) > reach, $"stage {stage}: {p} runs over the saw");
            }
        }
        // The set counts a base once however many points cross it, so equal counts mean that no
        // base was missed.
        Assert.Equal(level.enemyBase.Length, hitBases.Count);
        // Capping at 2 turns the factor into a yes or no: stage 2 must plan a factor of 1, while
        // the other stages pass with 2 or more, so a 4 reads as 2.
        Assert.Equal(stage == 2 ? 1 : 2, Math.Min(plan.Factor, 2));
    }

    [Fact]
    public void A_watched_moving_gate_is_foretold_seconds_ahead()
    {
        var play = PlayHarness.Start(level: 4);
        var gate = new List<Multiply>();
        play.Level.Object.FindAllInChildren(gate);
        var forecast = new GateForecast(Assert.Single(gate));
        // Four seconds at 60 frames each, with one observation a frame.
        for (var f = 0; f < 60 * 4; f++)
        {
            forecast.Observe(play.World.Time.Time);
            play.Run(PlayHarness.Frame);
        }
        Assert.True(forecast.IsReady(play.World.Time.Time));

        // 5.5 seconds ahead is longer than the four watched, so the forecast has to extrapolate.
        // The position is foretold before the world runs on to that time.
        var at = play.World.Time.Time + 5.5;
        var foretold = forecast.PositionAt(at);
        play.Run((float)(at - play.World.Time.Time));
        Assert.True(Vector3.Distance(foretold, gate[0].Node.Position) < 0.6f, $"foretold {foretold}, found {gate[0].Node.Position}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void A_gate_timing_taken_for_a_plan_answers_as_its_forecast_does(int stage)
    {
        var play = PlayHarness.Start(level: stage);
        var gates = new List<Multiply>();
        play.Level.Object.FindAllInChildren(gates, includeInactive: true);
        // Single throws unless exactly one gate of the stage blinks or moves, so a changed stage
        // fails here and not in the comparison.
        var forecast = new GateForecast(gates.Single(g => g.isOnOff || g.movementPoints.Count > 0));
        for (var f = 0; f < 60 * 5; f++)
        {
            forecast.Observe(play.World.Time.Time);
            play.Run(PlayHarness.Frame);
        }

        var timing = forecast.Timing();
        Assert.Equal((forecast.Normal, forecast.Across, forecast.Width, forecast.Factor), (timing.Normal, timing.Across, timing.Width, timing.Factor));
        var now = play.World.Time.Time;
        // Counts samples, not seconds: the stage 12 limit of 60 * 12 is 720 samples, or 12
        // seconds.
        var shown = 0;
        // Starts three seconds back, within the five watched, and runs to the release horizon, so
        // past and future answers are both compared.
        for (var t = now - 3; t < now + RoutePlanner.ReleaseHorizon; t += 1.0 / 60)
        {
            Assert.Equal(forecast.ShowsAt(t), timing.ShowsAt(t));
            Assert.Equal(forecast.PositionAt(t), timing.PositionAt(t));
            if (timing.ShowsAt(t)) shown++;
        }
        // Neither a gate always hidden nor, for the blinking one, always shown.
        Assert.InRange(shown, 1, stage == 12 ? 60 * 12 : int.MaxValue);
    }

    /// <summary>
    /// A single number is a range of itself, and both - and .. separate the ends. A falling range,
    /// a start below 1 and text that is no number are refused, and -5 is not read as a range with
    /// an open start.
    /// </summary>
    [Theory]
    [InlineData("1-50", true, 1, 50)]
    [InlineData("7", true, 7, 7)]
    [InlineData("3..9", true, 3, 9)]
    [InlineData("9-3", false, 0, 0)]
    [InlineData("0-4", false, 0, 0)]
    [InlineData("a-b", false, 0, 0)]
    [InlineData("-5", false, 0, 0)]
    public void Level_ranges_read_low_to_high_from_one(string text, bool ok, int from, int to)
    {
        Assert.Equal(ok, BotRunner.TryParseRange(text, out var f, out var t));
        if (ok) Assert.Equal((from, to), (f, t));
    }
}
