/*
 * Checks which colliders a ball query returns, in what order, and through which form: a list, a
 * fixed array or a plain yes or no. A collider counts when its true shape comes within the radius,
 * whatever its centre or bounding box does. Results are ordered by the distance to the node's
 * position, and equal distances by creation. Layer masks and the trigger flag narrow the result,
 * and line of sight is used to cross-check a change of layer.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class OverlapTests
{
    private readonly PhysicsFixture scene = new();
    private readonly List<Collider> results = new();

    [Fact]
    public void Finds_exactly_the_overlapping_colliders_nearest_first_then_by_creation()
    {
        // Around the origin, radius 5.
        var tieFirst = scene.Sphere("tie first", new Vector3(0, 0, 3));
        var farthest = scene.Sphere("edge", new Vector3(5.4f, 0, 0)); // its surface reaches 4.9
        scene.Sphere("just out", new Vector3(0, 0, -5.6f));           // its surface stays at 5.1
        var nearest = scene.Sphere("nearest", new Vector3(1, 0, 0));
        var tieSecond = scene.Sphere("tie second", new Vector3(3, 0, 0));
        // A long wall whose pivot is far off but whose end reaches into the ball.
        var wall = scene.Box("wall", new Vector3(0, 0, 14), new Vector3(1, 1, 20), PhysicsFixture.Units);
        // A box corner: the box's bounds reach the ball but the box itself does not.
        var corner = scene.Box("corner", new Vector3(4.7f, 0, 4.7f), new Vector3(2, 2, 2), PhysicsFixture.Units);

        var count = scene.Physics.OverlapSphere(Vector3.Zero, 5f, LayerMask.Everything, results);

        Assert.Equal(5, count);
        // The distances are 1, 3, 3, 5.4 and 14. The wall comes last although its near face is at
        // z 4, because the order goes by its node and not by its surface.
        Assert.Equal(new Collider[] { nearest, tieFirst, tieSecond, farthest, wall }, results);
        // The box starts at 3.7 on both x and z, so its nearest edge is about 5.23 from the
        // origin, just over the radius of 5.
        Assert.DoesNotContain(corner, results);
    }

    [Fact]
    public void A_mask_and_the_trigger_flag_filter_what_is_found()
    {
        var unit = scene.Sphere("unit", new Vector3(1, 0, 0), layer: PhysicsFixture.Units);
        var wall = scene.Box("wall", new Vector3(-1, 0, 0), Vector3.One, PhysicsFixture.Walls);
        var gate = scene.Box("gate", new Vector3(0, 0, 1), Vector3.One, PhysicsFixture.Units, trigger: true);

        // The wall drops out by its layer, the gate only because triggers are left out unless
        // asked for.
        scene.Physics.OverlapSphere(Vector3.Zero, 2f, scene.Physics.Layers.Mask("units"), results);
        Assert.Equal(new Collider[] { unit }, results);

        scene.Physics.OverlapSphere(Vector3.Zero, 2f, scene.Physics.Layers.Mask("units"), results, includeTriggers: true);
        // Both stand 1 from the centre, so the order of creation decides.
        Assert.Equal(new Collider[] { unit, gate }, results);

        // The list still holds two entries here, so an empty mask has to clear it as well as find
        // nothing.
        scene.Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.None, results);
        Assert.Empty(results);
        Assert.NotNull(wall);
    }

    [Fact]
    public void An_object_that_changes_layer_is_found_on_its_new_layer_only()
    {
        // Alone in its cell, so the cell's own record of its layers has to follow the change too.
        var unit = scene.Sphere("unit", new Vector3(40, 0, 40), layer: PhysicsFixture.Units);
        var units = scene.Physics.Layers.Mask("units");
        var walls = scene.Physics.Layers.Mask("walls");
        Assert.Equal(1, scene.Physics.OverlapSphere(new Vector3(40, 0, 40), 1f, units, results));

        unit.Object.Layer = PhysicsFixture.Walls;

        Assert.Equal(0, scene.Physics.OverlapSphere(new Vector3(40, 0, 40), 1f, units, results));
        // A count other than 1 puts null in place of the results, so this one check covers both
        // the count and the content.
        Assert.Equal(new Collider[] { unit }, scene.Physics.OverlapSphere(new Vector3(40, 0, 40), 1f, walls, results) == 1 ? results : null);
        // The line runs along x from 35 to 45, straight through the sphere at 40, so it is blocked
        // only when the mask names the sphere's present layer.
        Assert.False(scene.Physics.HasLineOfSight(new Vector3(35, 0, 40), new Vector3(45, 0, 40), walls));
        Assert.True(scene.Physics.HasLineOfSight(new Vector3(35, 0, 40), new Vector3(45, 0, 40), units));

        // Moving away empties the cell: nothing of either layer is left there.
        unit.Object.Node.Position = new Vector3(-40, 0, -40);
        Assert.True(scene.Physics.HasLineOfSight(new Vector3(35, 0, 40), new Vector3(45, 0, 40), walls));
        Assert.Equal(1, scene.Physics.OverlapSphere(new Vector3(-40, 0, -40), 1f, walls, results));
    }

    [Theory]
    // An upright capsule from y 0 to 3, radius 0.5 (its segment runs from 0.5 to 2.5): balls touching its side or
    // its top, just missing them, and one that reaches the capsule's box corner but not the capsule.
    [InlineData(1.5f, 1f, 0f, 1f, true)]
    [InlineData(1.5f, 1f, 0f, 0.99f, false)]
    [InlineData(0f, 3.5f, 0f, 0.5f, true)]
    [InlineData(0f, 3.51f, 0f, 0.5f, false)]
    [InlineData(1f, 3.5f, 0f, 0.9f, false)]
    public void A_capsule_is_met_by_exactly_the_balls_that_touch_it(float x, float y, float z, float radius, bool meets)
    {
        var obj = scene.World.CreateObject("capsule");
        obj.Layer = PhysicsFixture.Units;
        var capsule = obj.Add<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // The height includes the round ends: 3 less two radii of 0.5 leaves a segment 2 long,
        // which the centre at 1.5 places from y 0.5 to 2.5.
        capsule.Height = 3f;
        capsule.Centre = new Vector3(0, 1.5f, 0);

        // Touching counts: the ball at (1.5, 1, 0) is 1.5 from the segment, exactly 0.5 + 1. In
        // the last case the segment's end (0, 2.5, 0) is about 1.414 away, over 0.5 + 0.9, though
        // the box corner at (0.5, 3, 0) is only 0.71 away.
        Assert.Equal(meets, scene.Physics.AnyInSphere(new Vector3(x, y, z), radius, LayerMask.Everything));
    }

    [Fact]
    public void A_short_buffer_gets_the_nearest_ones()
    {
        var a = scene.Sphere("a", new Vector3(3, 0, 0));
        var b = scene.Sphere("b", new Vector3(1, 0, 0));
        scene.Sphere("c", new Vector3(2, 0, 0));
        var buffer = new Collider[1];

        // Three spheres are in reach, but the count returned is what was written to the buffer.
        // The nearest was made second, so filling the buffer in order of creation would give the
        // wrong one.
        Assert.Equal(1, scene.Physics.OverlapSphere(Vector3.Zero, 5f, LayerMask.Everything, buffer));
        Assert.Same(b, buffer[0]);
        Assert.NotSame(a, buffer[0]);
    }

    [Fact]
    public void A_filled_list_loses_its_old_content()
    {
        // A real collider of this scene, but 50 away, so it can be in the list afterwards only as
        // a leftover.
        results.Add(scene.Sphere("stale", new Vector3(50, 0, 0)));

        Assert.Equal(0, scene.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Everything, results));
        Assert.Empty(results);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_radius_that_is_no_size_finds_nothing(float radius)
    {
        scene.Sphere("unit", Vector3.Zero);

        // The sphere sits right at the centre, so only the radius can explain an empty result.
        // Even an endless radius finds nothing rather than everything, and none of these values
        // throws.
        Assert.Equal(0, scene.Physics.OverlapSphere(Vector3.Zero, radius, LayerMask.Everything, results));
    }

    [Fact]
    public void A_capsule_is_found_along_its_length_only()
    {
        var obj = scene.World.CreateObject("lying");
        obj.Node.Position = new Vector3(0, 0, 0);
        var capsule = obj.Add<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 10f;
        capsule.Axis = CapsuleAxis.Z;

        // The capsule reaches from z -5 to 5. An upright one would turn both answers round, so the
        // pair shows that the axis is obeyed.
        Assert.True(scene.Physics.AnyInSphere(new Vector3(0, 0, 4.5f), 0.1f, LayerMask.Everything));
        Assert.False(scene.Physics.AnyInSphere(new Vector3(0, 4.5f, 0), 0.1f, LayerMask.Everything));
    }
}
