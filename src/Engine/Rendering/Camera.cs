using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A perspective view from its node: it looks along the node's forward with the node's up at the top of
/// the screen and its right to the right. The vertical field of view is kept, except that a screen narrower
/// than <see cref="ReferenceAspect"/> widens it so the sides seen at that shape stay in view.
/// </summary>
public sealed class Camera : Component, IRenderListed
{
    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public float NearPlane { get; set; } = 0.3f;

    public float FarPlane { get; set; } = 500f;

    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.9f);

    /// <summary>The screen shows the enabled camera with the highest depth.</summary>
    public int Depth { get; set; }

    /// <summary>Width over height the view is made for (portrait 540 × 960); 0 keeps the vertical view at every shape.</summary>
    public float ReferenceAspect { get; set; } = 540f / 960f;

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>The screen's camera in <paramref name="world"/>, or null when none is enabled.</summary>
    public static Camera? FindActive(World world) => world.GetSystem<RenderRegistry>().ActiveCamera;

    /// <summary>The vertical field of view in radians used for a screen of <paramref name="aspect"/> (width / height).</summary>
    public float VerticalFieldOfViewRadians(float aspect)
    {
        var fov = Math.Clamp(FieldOfView, 1f, 170f) * MathF.PI / 180f;
        if (ReferenceAspect > 0 && aspect > 0 && aspect < ReferenceAspect)
        {
            var widened = 2f * MathF.Atan(MathF.Tan(fov * 0.5f) * ReferenceAspect / aspect);
            fov = MathF.Min(widened, 170f * MathF.PI / 180f);
        }
        return fov;
    }

    /// <summary>World to view space (right-handed, looking down -z), for row vectors as System.Numerics uses them.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = Node.Position;
            var rotation = Node.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            return new Matrix4x4(
                right.X, up.X, -forward.X, 0,
                right.Y, up.Y, -forward.Y, 0,
                right.Z, up.Z, -forward.Z, 0,
                -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1);
        }
    }

    /// <summary>View to clip space with depth from -1 to 1, for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var near = MathF.Max(NearPlane, 1e-4f);
        var far = MathF.Max(FarPlane, near * 1.001f);
        var f = 1f / MathF.Tan(VerticalFieldOfViewRadians(aspect) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The ray from the camera through a screen point given in pixels (origin top left, y down).</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel, float screenWidth, float screenHeight)
    {
        var aspect = screenWidth / screenHeight;
        var tanHalf = MathF.Tan(VerticalFieldOfViewRadians(aspect) * 0.5f);
        var x = (2f * pixel.X / screenWidth - 1f) * tanHalf * aspect;
        var y = (1f - 2f * pixel.Y / screenHeight) * tanHalf;
        var rotation = Node.Rotation;
        var direction = Vector3.Transform(new Vector3(x, y, 1f), rotation);
        return new ViewRay(Node.Position, Vector3.Normalize(direction));
    }

    /// <summary>The ray through a point of the world's screen.</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, World.Screen.Width, World.Screen.Height);

    /// <summary>
    /// Where a world point shows on a screen, in pixels, and how far in front of the camera it is (along its
    /// forward). False when the point is behind the camera.
    /// </summary>
    public bool WorldToScreenPoint(Vector3 point, float screenWidth, float screenHeight, out Vector2 pixel, out float depth)
        => WorldToScreenPointFrom(Node.Position, Node.Rotation, point, screenWidth, screenHeight, out pixel, out depth);

    /// <summary>
    /// As <see cref="WorldToScreenPoint(Vector3, float, float, out Vector2, out float)"/>, for this camera's lens
    /// standing at <paramref name="eye"/> turned by <paramref name="rotation"/>: where a point will show once
    /// the camera has got there.
    /// </summary>
    public bool WorldToScreenPointFrom(Vector3 eye, Quaternion rotation, Vector3 point, float screenWidth, float screenHeight, out Vector2 pixel, out float depth)
    {
        var aspect = screenWidth / screenHeight;
        var local = Vector3.Transform(point - eye, Quaternion.Conjugate(rotation));
        depth = local.Z;
        pixel = default;
        if (depth <= 1e-5f) return false;
        var tanHalf = MathF.Tan(VerticalFieldOfViewRadians(aspect) * 0.5f);
        var ndcX = local.X / (depth * tanHalf * aspect);
        var ndcY = local.Y / (depth * tanHalf);
        pixel = new Vector2((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight);
        return true;
    }

    /// <summary>How many pixels one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth, float screenWidth, float screenHeight)
    {
        var tanHalf = MathF.Tan(VerticalFieldOfViewRadians(screenWidth / screenHeight) * 0.5f);
        return screenHeight / (2f * MathF.Max(depth, 1e-5f) * tanHalf);
    }

    protected internal override void OnEnabled() => World.GetSystem<RenderRegistry>().Cameras.Add(this);

    protected internal override void OnDisabled() => World.GetSystem<RenderRegistry>().Cameras.Remove(this);
}
