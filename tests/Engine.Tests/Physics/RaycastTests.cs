/*
 * Checks what a ray cast against the collision world reports: which collider, at what distance,
 * and which ones it passes through. Nearly all the rays start at the origin and run along +x, so
 * an expected distance is the x of the shape's near face. The casts follow straight after the
 * shapes are made, with no Step between, so a query has to see new colliders by itself. The test
 * class is constructed anew for each case, and no shapes carry over from one to the next.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class RaycastTests
{
    private readonly PhysicsFixture scene = new();

    /// <summary>
    /// The far box is made first, so returning the first collider found would fail. The near one is
    /// 1 wide round x = 5, which puts its face at 5 - 0.5 = 4.5 with the normal pointing back at
    /// the caster.
    /// </summary>
    [Fact]
    public void The_nearer_of_two_hits_is_reported_whatever_the_creation_order()
    {
        var far = scene.Box("far", new Vector3(10, 0, 0), Vector3.One);
        var near = scene.Box("near", new Vector3(5, 0, 0), Vector3.One);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.NotSame(far, hit.Collider);
    }

    [Fact]
    public void A_mask_skips_colliders_on_other_layers()
    {
        scene.Box("wall", new Vector3(5, 0, 0), Vector3.One, PhysicsFixture.Walls);
        var unit = scene.Sphere("unit", new Vector3(10, 0, 0), 1f, PhysicsFixture.Units);

        // The wall at x = 5 lies in the way but not in the mask, so the ray goes on to the sphere
        // of radius 1 at x = 10 and meets it at 9.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, scene.Physics.Layers.Mask("units")));
        Assert.Same(unit, hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);

        // Both shapes are in the ray's path and neither is on the gates layer, so the result has
        // to be false and not the nearest shape of another layer.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, scene.Physics.Layers.Mask("gates")));
    }

    /// <summary>
    /// The wall's face is at 4.5, so a limit of 4.4 stops short of it and 4.6 reaches it. Infinity
    /// is accepted as no limit, while zero and negative lengths give a plain miss and no exception.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Only_hits_closer_than_the_maximum_distance_count(float maxDistance, bool expected)
    {
        scene.Box("wall", new Vector3(5, 0, 0), Vector3.One);

        Assert.Equal(expected, scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance));
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_for()
    {
        var gate = scene.Box("gate", new Vector3(3, 0, 0), Vector3.One, PhysicsFixture.Gates, trigger: true);
        var wall = scene.Box("wall", new Vector3(6, 0, 0), Vector3.One);

        // The gate stands nearer than the wall, so getting the wall shows the trigger was passed
        // over and did not end the search.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var plain, 100f));
        Assert.Same(wall, plain.Collider);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var withTriggers, 100f, includeTriggers: true));
        Assert.Same(gate, withTriggers.Collider);
    }

    [Fact]
    public void A_ray_naming_no_mask_passes_the_ignore_ray_layer_and_one_naming_it_stops_there()
    {
        var overlay = scene.Box("overlay", new Vector3(3, 0, 0), Vector3.One, CollisionLayers.IgnoreRay);
        var wall = scene.Box("wall", new Vector3(6, 0, 0), Vector3.One);

        // The mask is left out here, which is not the same as passing LayerMask.Everything: the
        // default leaves out the ignore-ray layer, and the second cast below includes it.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var byDefault));
        Assert.Same(wall, byDefault.Collider);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var everything, mask: LayerMask.Everything));
        Assert.Same(overlay, everything.Collider);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_passes_out_of_it_to_the_next()
    {
        // The ray starts at the centre of this sphere and leaves it at x = 1. That way out must
        // not count as a hit, or something casting from inside its own collider would find itself.
        scene.Sphere("caster", Vector3.Zero, 1f, PhysicsFixture.Walls);
        var wall = scene.Box("wall", new Vector3(5, 0, 0), Vector3.One);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));

        Assert.Same(wall, hit.Collider);
    }

    [Theory]
    // A 2 × 1 × 1 box turned 90° about y is 2 deep along z: its face is 1 from its centre.
    [InlineData("box turned", 9f)]
    // A unit sphere on an object scaled by 3 has radius 3.
    [InlineData("sphere scaled", 7f)]
    // A capsule of radius 0.5 and height 4 along x reaches 2 from its centre along x.
    [InlineData("capsule along x", 8f)]
    [InlineData("capsule along y", 9.5f)]
    // The collider's centre is offset 2 towards the caster.
    [InlineData("box offset", 7.5f)]
    public void Shapes_follow_their_node_rotation_scale_and_centre(string shape, float expectedDistance)
    {
        // The object stands at x = 10 in each case, so the expected distance is 10 less the
        // shape's reach towards the origin. For the turned box that is 10 - 1 = 9.
        var obj = scene.World.CreateObject(shape);
        obj.Node.Position = new Vector3(10, 0, 0);
        switch (shape)
        {
            case "box turned":
                obj.Node.EulerAngles = new Vector3(0, 90, 0);
                obj.Add<BoxCollider>().Size = new Vector3(1, 1, 2);
                break;
            case "sphere scaled":
                obj.Node.LocalScale = new Vector3(3);
                obj.Add<SphereCollider>().Radius = 1f;
                break;
            case "capsule along x":
            case "capsule along y":
                var capsule = obj.Add<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 4f;
                capsule.Axis = shape.EndsWith('x') ? CapsuleAxis.X : CapsuleAxis.Y;
                break;
            case "box offset":
                var box = obj.Add<BoxCollider>();
                // The size is left at its default. The expected 7.5 is 10 - 2 for the offset and -
                // 0.5 for half the width, so it also depends on a new box being 1 wide along x.
                box.Centre = new Vector3(-2, 0, 0);
                break;
        }

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));

        Assert.Equal(expectedDistance, hit.Distance, 2);
    }

    [Fact]
    public void A_view_ray_casts_like_an_origin_and_direction()
    {
        var wall = scene.Box("ground", new Vector3(0, -1, 0), new Vector3(50, 1, 50));
        // The ray falls at 45 degrees from a height of 20. The slab is 1 thick round y = -1, so
        // its top is at -0.5, reached after about 29 units, well inside the limit of 100.
        var ray = new ViewRay(new Vector3(0, 20, -20), Vector3.Normalize(new Vector3(0, -1, 1)));

        Assert.True(scene.Physics.Raycast(ray, out var hit, 100f));

        Assert.Same(wall, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_ray_without_a_usable_direction_hits_nothing(float x, float y, float z)
    {
        // The box spans -5 to 5 and the ray starts at x = -20, outside it, so the miss comes from
        // the direction and not from starting within the shape.
        scene.Box("wall", Vector3.Zero, new Vector3(10));

        Assert.False(scene.Physics.Raycast(new Vector3(-20, 0, 0), new Vector3(x, y, z), out _));
    }
}
