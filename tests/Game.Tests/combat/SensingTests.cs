/*
 * Exercises FieldOfView against a small real scene with no rendering. The constructor builds a
 * world with one sensor at the origin, looking along +Z, and points its masks at the enemy and
 * obstacle layers. The tests then place targets and walls through the two helpers. Most of them
 * call FindVisibleTargets directly, so the result does not depend on timing, while the timing and
 * start-up tests step the world and let the component run by itself. Results are read from the
 * sensor's public fields, which the next search overwrites.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class SensingTests
{
    private readonly World world;
    private readonly FieldOfView sensor;

    public SensingTests()
    {
        world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        GameLayers.Define(world);
        var o = world.CreateObject("Sensor");
        sensor = o.Add<FieldOfView>();
        // A view angle of 180 reaches 90 degrees to either side of the forward axis. Radius and
        // angle are set here because the expected distances and angles in the tests below are
        // worked out from them.
        sensor.viewRadius = 10;
        sensor.viewAngle = 180;
        sensor.targetMask = world.Physics().Layers.Mask(GameLayers.Enemy);
        sensor.obstacleMask = world.Physics().Layers.Mask(GameLayers.Obstacle);
    }

    /// <summary>
    /// A target is found through its collider on the enemy layer, not through its node alone, so
    /// both the layer and the radius matter. The node is returned because the sensor reports nodes.
    /// </summary>
    private SceneNode Target(string name, Vector3 at, float radius = 0.3f)
    {
        var o = world.CreateObject(name);
        o.Layer = GameLayers.EnemyIndex;
        o.Node.Position = at;
        o.Add<SphereCollider>().Radius = radius;
        return o.Node;
    }

    private void Wall(Vector3 at, Vector3 size)
    {
        var o = world.CreateObject("Wall");
        o.Layer = GameLayers.ObstacleIndex;
        o.Node.Position = at;
        o.Add<BoxCollider>().Size = size;
    }

    [Fact]
    public void The_nearest_visible_target_is_chosen_and_a_nearer_one_behind_a_wall_is_skipped()
    {
        // Hidden is only 3 away, but the wall covers z 1.35 to 1.65 across the line to it. Visible
        // is about 5.7 away and Farther about 7.8, so Visible must win among the targets left.
        var hidden = Target("Hidden", new Vector3(0, 0, 3));
        // Stage walls stand on the ground, so their bottom face lies on the plane the sensor looks along.
        Wall(new Vector3(0, 1, 1.5f), new Vector3(2, 2, 0.3f));
        var visible = Target("Visible", new Vector3(4, 0, 4));
        Target("Farther", new Vector3(-5, 0, 6));

        sensor.FindVisibleTargets();

        Assert.Same(visible, sensor.currtarget);
        Assert.True(sensor.isOnPov);
        Assert.DoesNotContain(hidden, sensor.visibleTargets);
    }

    [Fact]
    public void A_target_at_exactly_half_the_view_angle_is_not_seen()
    {
        // The direction to (3, 0, 0) is exactly 90 degrees off the forward axis, which is half of
        // 180, so the limit itself is excluded.
        Target("Abeam", new Vector3(3, 0, 0));

        sensor.FindVisibleTargets();
        Assert.Null(sensor.currtarget);
        Assert.False(sensor.isOnPov);

        // About 87.7 degrees off the axis, just within the limit. Abeam is still nearer at 3, so
        // choosing this one also shows that the angle test comes before the choice by distance.
        var inside = Target("Inside", new Vector3(5, 0, 0.2f));
        sensor.FindVisibleTargets();
        Assert.Same(inside, sensor.currtarget);
    }

    [Fact]
    public void A_large_target_reaching_into_the_radius_is_found_though_its_pivot_is_beyond()
    {
        // The pivot lies at 11, past the radius of 10, but the sphere reaches back to 9, so the
        // collider overlaps the search range.
        var big = Target("Big", new Vector3(0, 0, 11), radius: 2);

        sensor.FindVisibleTargets();

        Assert.Same(big, sensor.currtarget);
    }

    [Fact]
    public void Of_two_targets_equally_near_the_later_one_wins()
    {
        // Both are 5 away (3-4-5 triangles), so only the tie rule decides.
        Target("First", new Vector3(3, 0, 4));
        var second = Target("Second", new Vector3(-3, 0, 4));

        sensor.FindVisibleTargets();

        Assert.Same(second, sensor.currtarget);
    }

    [Fact]
    public void A_target_standing_on_the_sensor_gives_way_to_any_other_visible_one()
    {
        // At distance zero this would win any plain nearest comparison, yet it is chosen only
        // while it is alone. Other, 7 away, displaces it.
        var onTop = Target("On top", Vector3.Zero);

        sensor.FindVisibleTargets();
        Assert.Same(onTop, sensor.currtarget);

        var other = Target("Other", new Vector3(0, 0, 7));
        sensor.FindVisibleTargets();
        Assert.Same(other, sensor.currtarget);
    }

    [Fact]
    public void Searches_start_a_tenth_of_a_second_in_and_follow_a_moving_scene()
    {
        var target = Target("Target", new Vector3(0, 0, 5));

        // 0.09 s is short of the first search; the next 0.12 s brings the total to 0.21 s.
        world.StepSeconds(0.09f);
        Assert.Null(sensor.currtarget);
        world.StepSeconds(0.12f);
        Assert.Same(target, sensor.currtarget);

        // 30 is beyond the radius, so the next periodic search must clear the earlier result
        // rather than keep it.
        target.Position = new Vector3(0, 0, 30);
        world.StepSeconds(0.11f);
        Assert.Null(sensor.currtarget);
        Assert.False(sensor.isOnPov);
    }

    [Fact]
    public void Every_sensor_made_together_searches_first_a_tenth_of_a_second_in()
    {
        var crowd = new List<FieldOfView>();
        for (var i = 0; i < 12; i++)
        {
            var fov = world.CreateObject("Sensor " + i).Add<FieldOfView>();
            fov.targetMask = sensor.targetMask;
            crowd.Add(fov);
        }
        Target("Target", new Vector3(0, 0, 5));

        world.Step(5);
        Assert.All(crowd, fov => Assert.Null(fov.currtarget));
        // A frame or two past 0.1 s, for every one of them.
        world.Step(3);
        Assert.All(crowd, fov => Assert.NotNull(fov.currtarget));
    }

    [Fact]
    public void Every_visible_target_is_listed_in_query_order_not_only_the_chosen_one()
    {
        // Created in the order far, near, middle, at distances 8, 2 and 5, so the expected list
        // near, middle, far cannot come from creation order.
        var far = Target("Far", new Vector3(0, 0, 8));
        var near = Target("Near", new Vector3(0, 0, 2));
        Target("Behind the wall", new Vector3(4, 0, 4));
        Wall(new Vector3(2, 0, 2), new Vector3(0.3f, 2, 3));
        var middle = Target("Middle", new Vector3(-4, 0, 3));

        sensor.FindVisibleTargets();

        Assert.Same(near, sensor.currtarget);
        Assert.Equal(new[] { near, middle, far }, sensor.visibleTargets);
        // Despite its name this list holds positions, index for index with visibleTargets.
        Assert.Equal(new[] { near.Position, middle.Position, far.Position }, sensor.visibleTargetsDistance);
    }

    [Fact]
    public void The_view_mesh_is_made_at_start_up_and_handed_to_its_filter()
    {
        var o = world.CreateObject("Watcher");
        var filter = o.Add<MeshFilter>();
        var fov = o.Add<FieldOfView>();
        fov.viewMeshFilter = filter;
        // The mesh does not exist until the first step runs start-up, which leaves time to assign
        // the filter after adding the component.
        Assert.Null(fov.viewMesh);

        world.Step(1);

        Assert.Equal("View Mesh", fov.viewMesh!.Name);
        Assert.Same(fov.viewMesh, filter.Mesh);
        Assert.Null(fov.viewMesh.Data);
    }
}
