/*
 * Checks that line of sight gives the same answer from point to point as from a point along a
 * direction, with box walls on chosen layers in the way.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class LineOfSightTests
{
    private readonly PhysicsFixture scene = new();

    [Theory]
    [InlineData(5f, PhysicsFixture.Walls, false)]  // a wall half way
    [InlineData(5f, PhysicsFixture.Units, true)]   // something that is no obstacle
    [InlineData(14f, PhysicsFixture.Walls, true)]  // a wall behind the target
    public void A_wall_on_the_obstacle_layers_between_the_ends_blocks_the_sight(float wallX, int wallLayer, bool expected)
    {
        // The box is 1 thick, so at x 14 it starts at 13.5, past the sight's end at 10.
        scene.Box("wall", new Vector3(wallX, 0, 0), new Vector3(1, 4, 4), wallLayer);
        var obstacles = scene.Physics.Layers.Mask("walls");

        Assert.Equal(expected, scene.Physics.HasLineOfSight(Vector3.Zero, new Vector3(10, 0, 0), obstacles));
        Assert.Equal(expected, scene.Physics.HasLineOfSight(Vector3.Zero, Vector3.UnitX, 10f, obstacles));
    }

    [Fact]
    public void The_same_point_sees_itself()
    {
        scene.Box("wall", Vector3.Zero, new Vector3(4));

        // Equal ends give no direction to normalise, so this case needs an answer of its own.
        Assert.True(scene.Physics.HasLineOfSight(new Vector3(10, 0, 0), new Vector3(10, 0, 0), LayerMask.Everything));
    }
}
