/*
 * Checks that the camera's ways of relating screen and world agree: rays from pixels, points back
 * to pixels, and the matrices used for drawing. Pixels count from the top left with y going down,
 * while world and clip space have y going up. Further tests cover how the view adapts to narrow
 * windows and which camera is chosen to be shown. Most work by going one way and returning by
 * another, so an error in one path shows as a mismatch.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The position has to be set before LookAt, since the direction to the target depends on where
    /// the node stands.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var obj = world.CreateObject("Camera");
        obj.Node.Position = position;
        obj.Node.LookAt(lookAt);
        var camera = obj.Add<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Theory]
    [InlineData(0f, 24f, -16f, 0f, 6f, 540, 960)]
    [InlineData(5f, 10f, 3f, -2f, 8f, 1280, 720)]
    [InlineData(-3f, 40f, -1f, -3f, 0f, 300, 900)]
    public void Ray_through_the_screen_centre_hits_the_ground_where_the_camera_looks(float x, float y, float z, float targetX, float targetZ, int width, int height)
    {
        var world = TestWorld.Create();
        var target = new Vector3(targetX, 0, targetZ);
        var camera = MakeCamera(world, new Vector3(x, y, z), target);

        // The middle pixel lies on the view axis whatever the window's shape, so the ray must meet
        // the ground at the very point LookAt was given.
        var ray = camera.ScreenPointToRay(new Vector2(width / 2f, height / 2f), width, height);

        Assert.True(ray.TryHitHorizontalPlane(0f, out var hit, out _));
        Assert.True(Vector3.Distance(target, hit) < 1e-3f, $"hit {hit}, expected {target}");
    }

    /// <summary>
    /// Goes from pixel to ground and back to the pixel, using points near the edges, where a wrong
    /// aspect or field of view shows most. The result may be off by 0.05 of a pixel.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 10f, 20f)]
    [InlineData(540, 960, 530f, 950f)]
    [InlineData(1920, 1080, 1900f, 30f)]
    [InlineData(200, 900, 5f, 450f)] // narrower than the view is made for: the field of view widens
    public void A_picked_ground_point_shows_at_the_pixel_it_was_picked_from(int width, int height, float px, float py)
    {
        var world = TestWorld.Create();
        var camera = MakeCamera(world, new Vector3(1, 20, -14), new Vector3(0, 0, 5));

        var ray = camera.ScreenPointToRay(new Vector2(px, py), width, height);
        Assert.True(ray.TryHitHorizontalPlane(0f, out var hit, out _));

        Assert.True(camera.WorldToScreenPoint(hit, width, height, out var pixel, out _));
        Assert.Equal(px, pixel.X, 0.05f);
        Assert.Equal(py, pixel.Y, 0.05f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(250, 1000)]
    public void The_drawing_matrices_put_a_point_where_picking_finds_it(int width, int height)
    {
        // The GPU path (view and projection) and the picking path must agree, or taps miss what is drawn.
        var world = TestWorld.Create();
        var camera = MakeCamera(world, new Vector3(-2, 18, -12), new Vector3(1, 0, 6));
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)width / height);
        var points = new[] { new Vector3(0, 0, 6), new Vector3(4, 1, 3), new Vector3(-5, 0, 12), new Vector3(2, 3, 0) };
        foreach (var point in points)
        {
            var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
            // Dividing by W turns clip space into -1 to 1 across the window.
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Y is flipped because clip space goes up and pixels go down: in a 540 by 960 window,
            // (0, 0) lands on (270, 480) and y = 1 on the top row.
            var fromMatrices = new Vector2((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height);

            Assert.True(camera.WorldToScreenPoint(point, width, height, out var picked, out _));
            Assert.True(Vector2.Distance(fromMatrices, picked) < 0.05f, $"{point}: matrices {fromMatrices}, picking {picked}");
            // Outside this range the point would be cut off by the near or far plane, though
            // picking still gave it a pixel.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact]
    public void What_is_to_the_cameras_right_shows_on_the_right_of_the_screen()
    {
        var world = TestWorld.Create();
        var camera = MakeCamera(world, new Vector3(0, 20, -10), new Vector3(0, 0, 5));
        // Ten units ahead keeps the points in front of the camera. The middle of the window is
        // (270, 480), so right means a larger X and up a smaller Y.
        var right = camera.Node.Position + camera.Node.Forward * 10 + camera.Node.Right * 3;
        var up = camera.Node.Position + camera.Node.Forward * 10 + camera.Node.Up * 3;

        camera.WorldToScreenPoint(right, 540, 960, out var rightPixel, out _);
        camera.WorldToScreenPoint(up, 540, 960, out var upPixel, out _);

        Assert.True(rightPixel.X > 270, $"right showed at {rightPixel}");
        Assert.True(upPixel.Y < 480, $"up showed at {upPixel}");
    }

    [Fact]
    public void A_window_narrower_than_portrait_keeps_the_portrait_width_in_view()
    {
        var world = TestWorld.Create();
        var camera = MakeCamera(world, new Vector3(0, 10, 0), new Vector3(0, 0, 10));
        // The tangent of half the vertical angle times the aspect is the tangent of half the
        // horizontal angle.
        static float HalfWidthAngle(Camera c, float aspect) => MathF.Atan(MathF.Tan(c.VerticalFieldOfViewRadians(aspect) / 2) * aspect);

        var portrait = HalfWidthAngle(camera, 540f / 960f);
        // An aspect of 0.3 is below the portrait 0.5625, so the tangent of half the vertical angle
        // must grow by 0.5625 / 0.3 = 1.875 to keep the same width in view.
        Assert.Equal(portrait, HalfWidthAngle(camera, 0.3f), 1e-4f);
        // Wider windows keep the vertical view and see more at the sides.
        Assert.Equal(camera.VerticalFieldOfViewRadians(540f / 960f), camera.VerticalFieldOfViewRadians(16f / 9f), 1e-6f);
    }

    [Fact]
    public void The_screen_shows_the_enabled_camera_of_highest_depth()
    {
        var world = TestWorld.Create();
        var low = MakeCamera(world, Vector3.Zero, Vector3.UnitZ);
        var high = MakeCamera(world, Vector3.One, Vector3.UnitZ);
        high.Depth = 5;
        Assert.Same(high, Camera.FindActive(world));

        // Disabling counts at once, without a step, and the choice falls to the other camera
        // despite its lower depth.
        high.Enabled = false;
        Assert.Same(low, Camera.FindActive(world));
        low.Object.Destroy();
        // The destroyed camera is looked for only after a step has run. With none left the answer
        // is null, which callers must allow for.
        world.Step(1);
        Assert.Null(Camera.FindActive(world));
    }
}
