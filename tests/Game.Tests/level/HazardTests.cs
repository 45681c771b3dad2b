/*
 * Checks that a hazard given a single path point shuttles between that point and where it stood,
 * by stepping a world under a manual clock at 60 steps a second and sampling X after each step.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class HazardTests
{
    [Fact]
    public void A_saw_with_one_path_point_goes_there_and_back_to_its_start_again_and_again()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        var saw = world.CreateObject("saw");
        saw.Node.Position = new Vector3(0, 0, 0);
        var hazard = saw.Add<Hazard>();
        hazard.path = new[] { new Vector3(8, 0, 0) };
        hazard.moveSpeed = 4;

        var xs = new List<float>();
        for (var i = 0; i < 60 * 9; i++)
        {
            world.Step(1, 1f / 60f);
            xs.Add(saw.Node.Position.X);
        }

        // 2 s out, 2 s back: at its start again after 4 s and 8 s, at the far point after 2 s and 6 s.
        Assert.InRange(xs[2 * 60 + 3], 7.7f, 8.01f);
        // Sample i follows step i + 1, so xs[243] is taken at 244 / 60 = 4.07 s, when the saw may
        // be 0.27 units out again at speed 4; the ranges allow for that.
        Assert.InRange(xs[4 * 60 + 3], -0.01f, 0.3f);
        Assert.InRange(xs[6 * 60 + 3], 7.7f, 8.01f);
        Assert.InRange(xs[8 * 60 + 3], -0.01f, 0.3f);
        Assert.InRange(xs.Max(), 7.9f, 8.01f);
        Assert.InRange(xs.Min(), -0.01f, 0.2f);
    }
}
