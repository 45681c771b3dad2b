/*
 * Checks how a RenderBatcher turns a world's mesh renderers into draws: grouped by model and
 * material, split into solid and see-through, thinned by view and by occluders, with blob shadows
 * kept apart. xUnit builds a new instance of the class for each test, so world, camera and batcher
 * are never shared between tests. A test places renderers with Add, runs Collect, and reads the
 * batcher's lists and counters, which describe the latest Collect. Occluders work the other way:
 * they are input, and stay in force over later Collect calls until cleared.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class RenderBatcherTests
{
    private readonly World world = TestWorld.Create();
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();
    private readonly Material blue = new("Blue", new Color(0, 0, 1));
    private readonly Material red = new("Red", new Color(1, 0, 0));

    /// <summary>
    /// The camera looks down at 45 degrees, from (0, 20, -15) towards (0, 0, 5). The tests pick
    /// their positions around this view, so moving the camera changes which renderers are culled,
    /// shadowed or occluded.
    /// </summary>
    public RenderBatcherTests()
    {
        var obj = world.CreateObject("Camera");
        obj.Node.Position = new Vector3(0, 20, -15);
        obj.Node.LookAt(new Vector3(0, 0, 5));
        camera = obj.Add<Camera>();
    }

    /// <summary>
    /// Returns the renderer so that a test can still change its material, shadow mode, node or
    /// object after it has been placed.
    /// </summary>
    private MeshRenderer Add(ShapeModel model, Material material, Vector3 at)
    {
        var obj = world.CreateObject(model.Name);
        obj.Node.Position = at;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Model = model;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>
    /// The ratio must match the one given to ProjectionMatrix in the occluder test, or the
    /// rectangle computed there would not line up with what the batcher projects.
    /// </summary>
    private void Collect(float shadowDistance = 60f) =>
        batcher.Collect(world.GetSystem<RenderRegistry>(), camera, 540f / 960f, shadowDistance);

    [Fact]
    public void Renderers_of_one_model_and_material_share_a_draw_and_a_swapped_material_moves_one()
    {
        var soldiers = Enumerable.Range(0, 10).Select(i => Add(ShapeModel.Soldier, blue, new Vector3(i - 5, 0, 5))).ToList();
        Add(ShapeModel.Building, blue, new Vector3(0, 0, 10));
        Collect();
        // Eleven renderers make two batches: ten soldiers in blue and one building in blue.
        Assert.Equal(2, batcher.OpaqueBatches.Count);
        Assert.Equal(10, batcher.OpaqueBatches.Single(b => b.Model == ShapeModel.Soldier).Count);

        // A hit flash: one soldier swaps to another material for a moment.
        soldiers[3].Material = red;
        // Nothing is registered anew after the swap, so this passes only if Collect groups by the
        // material a renderer has now.
        Collect();
        Assert.Equal(9, batcher.OpaqueBatches.Single(b => b.Model == ShapeModel.Soldier && b.Material == blue).Count);
        var flashed = batcher.OpaqueBatches.Single(b => b.Material == red);
        Assert.Equal(1, flashed.Count);
        // The batch holds one instance, so its first transform must be that of the swapped
        // soldier.
        Assert.Equal(soldiers[3].Node.LocalToWorld, flashed.Transforms[0]);
    }

    [Fact]
    public void See_through_materials_are_drawn_after_the_solid_ones()
    {
        // The alpha of 0.4 is what sends this sphere to the transparent list. Both spheres use one
        // model, so the material alone decides the split.
        Add(ShapeModel.Sphere, new Material("Glass", new Color(1, 1, 1, 0.4f)), new Vector3(0, 1, 5));
        Add(ShapeModel.Sphere, blue, new Vector3(1, 1, 5));
        Collect();
        Assert.Equal(blue, Assert.Single(batcher.OpaqueBatches).Material);
        Assert.Equal("Glass", Assert.Single(batcher.TransparentBatches).Material.Name);
    }

    [Fact]
    public void Disabled_destroyed_and_unseen_renderers_are_not_drawn()
    {
        var kept = Add(ShapeModel.Box, blue, new Vector3(0, 0, 5));
        var disabled = Add(ShapeModel.Box, blue, new Vector3(1, 0, 5));
        var destroyed = Add(ShapeModel.Box, blue, new Vector3(2, 0, 5));
        var hidden = Add(ShapeModel.Box, blue, new Vector3(3, 0, 5));
        // Measured along the view direction this point lies at (20 - 25) / √2, about -3.5, so just
        // behind the camera.
        Add(ShapeModel.Box, blue, new Vector3(0, 0, -40)); // behind the camera
        Add(ShapeModel.Box, blue, new Vector3(300, 0, 5)); // far off to the side
        disabled.Enabled = false;
        destroyed.Object.Destroy();
        hidden.Object.SetActive(false);
        // Destroy is applied at the end of a frame, so a frame has to pass before collecting.
        world.Step(1);

        Collect();

        var batch = Assert.Single(batcher.OpaqueBatches);
        Assert.Equal(1, batch.Count);
        Assert.Equal(kept.Node.LocalToWorld, batch.Transforms[0]);
        // Only the two boxes outside the view count as culled. The disabled, destroyed and
        // inactive ones leave no trace in this counter.
        Assert.Equal(2, batcher.CulledCount);
    }

    [Fact]
    public void Blob_shadows_fall_only_under_casters_within_the_shadow_distance()
    {
        var near = Add(ShapeModel.Soldier, blue, new Vector3(0, 0, 0));
        // About 97 units from the camera (20 down, 95 ahead), while the soldier at the origin is
        // 25 away.
        Add(ShapeModel.Soldier, blue, new Vector3(0, 0, 80));  // in view, beyond 60 units
        Add(ShapeModel.Box, blue, new Vector3(2, 0, 0));      // boxes cast none unless asked
        Add(ShapeModel.Box, blue, new Vector3(3, 0, 0)).Shadow = ShadowMode.On;
        Add(ShapeModel.Soldier, blue, new Vector3(-2, 0, 0)).Shadow = ShadowMode.Off;

        Collect(shadowDistance: 60f);
        // The two are the near soldier and the box with its shadow forced on.
        Assert.Equal(2, batcher.ShadowCount);
        // Relies on shadows coming out in the order the casters were added, the near soldier being
        // the first.
        var blob = batcher.ShadowTransforms[0];
        Assert.Equal(near.Node.Position.X, blob.Translation.X, 1e-4f);
        Assert.True(blob.Translation.Y > near.Node.Position.Y, "a blob lies just above the feet");

        Collect(shadowDistance: 0f);
        Assert.Equal(0, batcher.ShadowCount);
    }

    [Fact]
    public void A_long_walls_shadow_lies_along_its_footprint_and_stops_near_its_ends()
    {
        // A wall 12 long and 1 thick, turned 30 degrees about the vertical.
        var wall = Add(ShapeModel.Box, blue, new Vector3(0, 1, 10));
        wall.Shadow = ShadowMode.On;
        // Two high and centred at y 1, the wall has its foot at y 0, which is why the blob is
        // expected between 0 and 0.1.
        wall.Node.LocalScale = new Vector3(1, 2, 12);
        wall.Node.EulerAngles = new Vector3(0, 30, 0);

        Collect();
        Assert.Equal(1, batcher.ShadowCount);
        var blob = batcher.ShadowTransforms[0];
        // TransformNormal leaves out the translation, so the result is the blob's own axis with
        // its scale: the vector's length is the shadow's extent on that side.
        var length = Vector3.TransformNormal(Vector3.UnitZ, blob);
        var width = Vector3.TransformNormal(Vector3.UnitX, blob);
        // Allows the shadow to overhang the 12 unit wall by a tenth at most, so up to 13.2.
        Assert.InRange(length.Length(), 12f, 12f * 1.1f);
        Assert.InRange(width.Length(), 1f, 1.5f);
        // The long side of the shadow runs where the wall runs.
        var wallAlong = Vector3.Normalize(wall.Node.Forward with { Y = 0 });
        // The absolute value accepts an axis pointing either way along the wall; 0.999 allows
        // about 2.6 degrees between them.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(length), wallAlong)) > 0.999f, $"shadow along {length}, wall along {wallAlong}");
        Assert.Equal(10f, blob.Translation.Z, 1e-3f);
        Assert.InRange(blob.Translation.Y, 0f, 0.1f);
    }

    [Fact]
    public void A_renderer_wholly_behind_an_occluder_is_left_out_but_keeps_its_shadow()
    {
        var hidden = Add(ShapeModel.Soldier, blue, new Vector3(0, 0, 5));
        var edge = Add(ShapeModel.Soldier, red, new Vector3(6, 0, 5));
        Collect();
        // Transforms may have more slots than are in use, so only the first Count entries are
        // read.
        var first = batcher.OpaqueBatches.SelectMany(b => b.Transforms.Take(b.Count)).ToList();
        Assert.Equal(2, first.Count);

        // An occluder over the middle of the screen that reaches just past the first soldier.
        var clip = Vector4.Transform(new Vector4(hidden.Node.Position + new Vector3(0, 0.6f, 0), 1f), camera.ViewMatrix * camera.ProjectionMatrix(540f / 960f));
        // A positive W means the point is in front of the camera; otherwise the division below
        // would mirror it or fail.
        Assert.True(clip.W > 0);
        var middle = new Vector2(clip.X, clip.Y) / clip.W;
        // An occluder is left, bottom, right, top in screen coordinates after the divide by W,
        // where the screen runs from -1 to 1.
        batcher.Occluders.Add(new Vector4(middle.X - 0.3f, middle.Y - 0.2f, middle.X + 0.3f, middle.Y + 0.2f));
        Collect();
        Assert.Equal(1, batcher.OccludedCount);
        var drawn = Assert.Single(batcher.OpaqueBatches);
        Assert.Same(red, drawn.Material);
        // Both soldiers still cast, since a shadow can show where its caster is covered.
        Assert.Equal(2, batcher.ShadowCount);

        // A soldier standing on the occluder's right edge, half of it out, is still drawn.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(540f / 960f);
        var step = 0f;
        // Walks right in steps of 0.05 until the projected point reaches the occluder's right
        // edge. The bound of 20 only keeps the loop finite.
        for (; step < 20f; step += 0.05f)
        {
            var at = Vector4.Transform(new Vector4(hidden.Node.Position + new Vector3(step, 0.6f, 0), 1f), viewProjection);
            if (at.X / at.W >= middle.X + 0.3f) break;
        }
        edge.Node.Position = hidden.Node.Position + new Vector3(step, 0, 0);
        Collect();
        // The one occluded is still the first soldier; the one on the edge is the single instance
        // drawn.
        Assert.Equal(1, batcher.OccludedCount);
        Assert.Equal(1, batcher.InstanceCount);
        batcher.Occluders.Clear();
        Collect();
        Assert.Equal(0, batcher.OccludedCount);
        Assert.Equal(2, batcher.InstanceCount);
    }

    [Fact]
    public void A_steady_scene_is_batched_without_allocating()
    {
        // Fills 15 rows of 20, x from -10 to 9 and z from 0 to 14. The two remainders combine into
        // four batches: each model in each material.
        for (var i = 0; i < 300; i++) Add(i % 3 == 0 ? ShapeModel.Building : ShapeModel.Soldier, i % 2 == 0 ? blue : red, new Vector3(i % 20 - 10, 0, i / 20));
        // A panel over the middle of the screen hides some of them.
        batcher.Occluders.Add(new Vector4(-0.5f, -0.3f, 0.5f, 0.4f));
        Collect();
        // Makes sure the measured frames do both kinds of work, hiding some renderers and drawing
        // others.
        Assert.True(batcher.OccludedCount > 0 && batcher.InstanceCount > 0);
        // A second unmeasured run, so that buffers grown by the first calls do not count against
        // the steady state.
        Collect();

        // The runtime may take one allocation window on this thread for its own warm-up (seen once in
        // about twenty CI runs); a steady scene shows up as a window of ten frames allocating nothing.
        var allocated = new List<long>();
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++) Collect();
            // The counter is read before the list is written to, so growth of the list falls
            // outside the window.
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (allocated[^1] == 0) break;
        }
        // The loop stops at the first window of zero, so the last entry is zero if any window was
        // clean.
        Assert.Equal(0, allocated[^1]);
    }
}
