/*
 * Checks that a change to a collider counts at the very next physics query. Most tests build a
 * collider, change its node, size, layer or enabled flag, then query through the scene's Physics.
 * None of them steps the scene, so a pass means the change reached the query without a step. The
 * last test covers sizes that are refused instead.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class ColliderSyncTests
{
    private readonly PhysicsFixture scene = new();

    [Fact]
    public void A_moved_object_is_found_at_its_new_place_before_any_step()
    {
        var unit = scene.Sphere("unit", new Vector3(0, 0, 0));
        // Asked before the move, so that the False below can only come from the move and not from
        // a sphere that was never found.
        Assert.True(scene.Physics.AnyInSphere(Vector3.Zero, 0.1f, LayerMask.Everything));

        unit.Node.Position = new Vector3(30, 0, 0);

        Assert.False(scene.Physics.AnyInSphere(Vector3.Zero, 0.1f, LayerMask.Everything));
        Assert.True(scene.Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(unit, hit.Collider);
    }

    [Fact]
    public void A_child_collider_follows_its_moving_parent()
    {
        var squad = scene.World.CreateObject("squad");
        var soldier = scene.World.CreateObject("soldier", squad.Node);
        soldier.Node.LocalPosition = new Vector3(0, 0, 2);
        var collider = soldier.Add<SphereCollider>();
        Assert.True(scene.Physics.AnyInSphere(new Vector3(0, 0, 2), 0.1f, LayerMask.Everything));

        squad.Node.Position = new Vector3(10, 0, 0);
        squad.Node.EulerAngles = new Vector3(0, 90, 0); // local +z now points to world +x

        // The quarter turn takes the local offset (0, 0, 2) to (2, 0, 0), and the parent's place
        // adds 10, which gives x 12. Only the parent was touched.
        var found = new List<Collider>();
        scene.Physics.OverlapSphere(new Vector3(12, 0, 0), 0.1f, LayerMask.Everything, found);
        Assert.Equal(new Collider[] { collider }, found);
    }

    [Fact]
    public void Colliders_sharing_a_node_follow_it_while_either_is_switched_off_and_on()
    {
        var obj = scene.World.CreateObject("pair");
        obj.Layer = PhysicsFixture.Units;
        var left = obj.Add<SphereCollider>();
        left.Centre = new Vector3(-2, 0, 0);
        var right = obj.Add<SphereCollider>();
        right.Centre = new Vector3(2, 0, 0);
        var found = new List<Collider>();

        // The first one joined leaves; the one after it must still hear of moves.
        left.Enabled = false;
        obj.Node.Position = new Vector3(20, 0, 0);
        scene.Physics.OverlapSphere(new Vector3(22, 0, 0), 0.1f, LayerMask.Everything, found);
        Assert.Equal(new Collider[] { right }, found);

        // Back in, it is read where the node now stands, and both go on following.
        left.Enabled = true;
        obj.Node.Position = new Vector3(-20, 0, 0);
        // The centres now stand at x -22 and -18, each 2 from the middle, so a ball of 2.1 reaches
        // both.
        scene.Physics.OverlapSphere(new Vector3(-20, 0, 0), 2.1f, LayerMask.Everything, found);
        Assert.Equal(2, found.Count);
        // A ball of 3 here covers x 18 and 22, where an entry left behind by either collider would
        // show.
        Assert.False(scene.Physics.AnyInSphere(new Vector3(20, 0, 0), 3f, LayerMask.Everything));
    }

    [Fact]
    public void A_changed_size_counts_at_the_next_query()
    {
        var unit = scene.Sphere("unit", Vector3.Zero, radius: 0.5f);
        Assert.False(scene.Physics.AnyInSphere(new Vector3(2, 0, 0), 0.1f, LayerMask.Everything));

        unit.Radius = 2f;

        // The node never moved: 0.5 + 0.1 falls short of the distance 2, while 2 + 0.1 reaches it.
        Assert.True(scene.Physics.AnyInSphere(new Vector3(2, 0, 0), 0.1f, LayerMask.Everything));
    }

    [Fact]
    public void A_changed_layer_counts_at_once()
    {
        var unit = scene.Sphere("unit", Vector3.Zero, layer: PhysicsFixture.Units);
        var units = scene.Physics.Layers.Mask("units");
        Assert.True(scene.Physics.AnyInSphere(Vector3.Zero, 1f, units));

        unit.Object.Layer = PhysicsFixture.Walls;

        Assert.False(scene.Physics.AnyInSphere(Vector3.Zero, 1f, units));
    }

    [Fact]
    public void An_object_sent_to_no_usable_place_drops_out_with_a_warning_and_comes_back()
    {
        var unit = scene.Sphere("unit", Vector3.Zero);

        unit.Node.Position = new Vector3(float.NaN, 0, 0);
        // So wide a ball would meet a sphere left anywhere near the origin; finding nothing means
        // the object is out of the query altogether.
        Assert.False(scene.Physics.AnyInSphere(Vector3.Zero, 100f, LayerMask.Everything));
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("unit"));

        unit.Node.Position = Vector3.Zero;
        Assert.True(scene.Physics.AnyInSphere(Vector3.Zero, 1f, LayerMask.Everything));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_size_is_refused(float value)
    {
        var unit = scene.Sphere("unit", Vector3.Zero);

        // NaN fails every ordered comparison, so a bare test for less than zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => unit.Radius = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => unit.Object.Add<BoxCollider>().Size = new Vector3(1, value, 1));
        // The refused value was not stored: the radius is still the one the sphere was made with.
        Assert.Equal(0.5f, unit.Radius);
    }
}
