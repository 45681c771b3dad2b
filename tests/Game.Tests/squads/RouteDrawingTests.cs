using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests.squads;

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
        play.Scene.PathCreator.OnNewPathCreated += r => routes.Add(r.ToArray());

        play.Drag(start, target + new Vector3(0, 0, 2));

        var route = Assert.Single(routes);
        Assert.True(play.Scene.PathCreator.onMove);
        Assert.True(play.Game.IsGameplay);
        Assert.All(route, p => Assert.Equal(1f, p.Y));
        Assert.True(Vector3.Distance(route[0], start with { Y = 1 }) < 3.5f, "a route starts at the squad");
        Assert.Equal(route.Count, play.Scene.PathCreator.lineRenderer!.PositionCount);
        Assert.Equal(PathCreator.CommittedColor, play.Scene.PathCreator.lineRenderer.StartColor);

        play.Run(2f);
        var walked = play.SquadPosition;
        Assert.True(walked.Z > start.Z + 5, $"the squad walked from {start} to {walked}");
    }
}
