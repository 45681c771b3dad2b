using System.Numerics;

namespace RouteSiege.Game;

/// <summary>A straight wall between two ground points; a route that touches it fails.</summary>
public sealed class WallDefinition
{
    public const float DefaultThickness = 1f;
    public const float DefaultHeight = 2f;

    public required Vector3 From { get; init; }

    public required Vector3 To { get; init; }

    public float Thickness { get; init; } = DefaultThickness;

    public float Height { get; init; } = DefaultHeight;

    public float Length => Vector3.Distance(From, To);

    public Vector3 Center => (From + To) * 0.5f;

    /// <summary>Heading of the wall's long side in degrees about y (0 when it runs along +z).</summary>
    public float Heading => MathF.Atan2(To.X - From.X, To.Z - From.Z) * (180f / MathF.PI);

    /// <summary>True when the ground point lies inside the wall's footprint (a segment widened by half the thickness each side, round ends).</summary>
    public bool Covers(Vector3 point) => DistanceToAxis(point) <= Thickness * 0.5f;

    public float DistanceToAxis(Vector3 point)
    {
        var a = new Vector2(From.X, From.Z);
        var b = new Vector2(To.X, To.Z);
        var p = new Vector2(point.X, point.Z);
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
