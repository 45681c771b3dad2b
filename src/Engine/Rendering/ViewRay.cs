using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>A half-line from a camera into the scene; <see cref="Direction"/> has unit length.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 PointAt(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/> in front of its origin.</summary>
    public bool TryHitHorizontalPlane(float height, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        if (MathF.Abs(Direction.Y) < 1e-6f) return false;
        distance = (height - Origin.Y) / Direction.Y;
        if (distance < 0) return false;
        point = PointAt(distance);
        return true;
    }
}
