using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Camera framing for stages: where a stage's camera point goes when the file gives none, and whether a
/// camera pose shows a set of points on a portrait screen.
/// </summary>
public static class StageFraming
{
    public const float DefaultVerticalFov = GameScene.CameraFieldOfView;

    /// <summary>Portrait 540 × 960.</summary>
    public const float DefaultAspect = 540f / 960f;

    /// <summary>Looking down at the board, like a top-down casual game.</summary>
    public const float DefaultPitch = 60f;

    /// <summary>Height of bases and buildings that must stay in the picture along with the floor.</summary>
    public const float DefaultSceneryHeight = 4f;

    /// <summary>Share of the screen left free on every side.</summary>
    public const float DefaultMargin = 0.04f;

    /// <summary>
    /// A camera behind the near edge of the board, looking along +z at <see cref="DefaultPitch"/>, just far
    /// enough that the whole board (and things up to <paramref name="sceneryHeight"/> tall on it) fits the screen.
    /// </summary>
    public static CameraPoint DefaultCamera(StageBoard board, float sceneryHeight = DefaultSceneryHeight,
        float verticalFovDegrees = DefaultVerticalFov, float aspect = DefaultAspect)
    {
        var rotation = new Vector3(DefaultPitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, EulerMath.ToQuaternion(rotation));
        var target = board.Center;
        var corners = BoardCorners(board, MathF.Max(0, sceneryHeight));

        // Points drift towards the middle of the picture as the camera backs away, so the fit is monotonic.
        float near = 0.1f, far = 1e5f;
        for (var i = 0; i < 60; i++)
        {
            var mid = (near + far) * 0.5f;
            if (ShowsAll(target - forward * mid, rotation, corners, verticalFovDegrees, aspect, DefaultMargin)) far = mid;
            else near = mid;
        }
        var position = target - forward * far;
        // Round outwards to centimetres so the numbers read well in logs; backing off a little keeps the fit.
        position = new Vector3(MathF.Round(position.X, 2), MathF.Ceiling(position.Y * 100) / 100, MathF.Floor(position.Z * 100) / 100);
        return new CameraPoint(position, rotation, IsComputed: true);
    }

    /// <summary>The eight corners of the board's box from the floor up to <paramref name="height"/>.</summary>
    public static Vector3[] BoardCorners(StageBoard board, float height)
    {
        var min = board.Min;
        var max = board.Max;
        return
        [
            new(min.X, 0, min.Z), new(max.X, 0, min.Z), new(min.X, 0, max.Z), new(max.X, 0, max.Z),
            new(min.X, height, min.Z), new(max.X, height, min.Z), new(min.X, height, max.Z), new(max.X, height, max.Z),
        ];
    }

    /// <summary>
    /// Where <paramref name="point"/> lands on the screen: (0, 0) top left, (1, 1) bottom right; false when it
    /// lies behind the camera.
    /// </summary>
    public static bool TryProject(Vector3 cameraPosition, Vector3 cameraRotation, Vector3 point,
        float verticalFovDegrees, float aspect, out Vector2 screen)
    {
        var rotation = EulerMath.ToQuaternion(cameraRotation);
        var offset = point - cameraPosition;
        var depth = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, rotation));
        var right = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation));
        var up = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation));
        if (depth <= 1e-4f)
        {
            screen = default;
            return false;
        }
        var halfHeight = MathF.Tan(verticalFovDegrees * (MathF.PI / 180f) * 0.5f);
        var halfWidth = halfHeight * aspect;
        screen = new Vector2(0.5f + right / (depth * halfWidth) * 0.5f, 0.5f - up / (depth * halfHeight) * 0.5f);
        return true;
    }

    /// <summary>True when every point projects inside the screen, <paramref name="margin"/> in from each edge.</summary>
    public static bool ShowsAll(Vector3 cameraPosition, Vector3 cameraRotation, IEnumerable<Vector3> points,
        float verticalFovDegrees = DefaultVerticalFov, float aspect = DefaultAspect, float margin = 0f)
    {
        foreach (var point in points)
        {
            if (!TryProject(cameraPosition, cameraRotation, point, verticalFovDegrees, aspect, out var s)) return false;
            if (s.X < margin || s.X > 1 - margin || s.Y < margin || s.Y > 1 - margin) return false;
        }
        return true;
    }
}
