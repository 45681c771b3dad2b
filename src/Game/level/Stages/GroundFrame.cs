using System.Numerics;

namespace RouteSiege.Game;

/// <summary>Turning a base's local offsets into world points: facing is degrees about y, 0 looks along +z.</summary>
public static class GroundFrame
{
    /// <summary>The world point at <paramref name="localOffset"/> (x right, z ahead) from a thing at <paramref name="origin"/> facing <paramref name="facingDegrees"/>.</summary>
    public static Vector3 OffsetPoint(Vector3 origin, float facingDegrees, Vector3 localOffset)
    {
        var radians = facingDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        // Same turn as a y rotation of the scene: +90 degrees turns +z into +x.
        var x = localOffset.X * cos + localOffset.Z * sin;
        var z = -localOffset.X * sin + localOffset.Z * cos;
        return new Vector3(origin.X + x, 0, origin.Z + z);
    }
}
