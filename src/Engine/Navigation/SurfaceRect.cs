using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A rectangle lying on the ground (x-z plane), possibly turned about the up axis: a floor tile
/// or the footprint of a wall. Yaw follows the scene's convention: yaw 0 keeps the local x axis
/// along world +x, and a positive yaw turns local +z toward world +x.
/// </summary>
public readonly struct SurfaceRect
{
    private readonly float cos;
    private readonly float sin;

    public SurfaceRect(float centerX, float centerZ, float halfWidth, float halfDepth, float height = 0f, float yawDegrees = 0f)
    {
        if (!float.IsFinite(centerX) || !float.IsFinite(centerZ) || !float.IsFinite(height) || !float.IsFinite(yawDegrees))
            throw new ArgumentException("A surface rectangle needs finite coordinates.");
        if (!(halfWidth >= 0) || !(halfDepth >= 0) || !float.IsFinite(halfWidth) || !float.IsFinite(halfDepth))
            throw new ArgumentOutOfRangeException(nameof(halfWidth), "Half sizes must be finite and not negative.");
        CenterX = centerX;
        CenterZ = centerZ;
        HalfWidth = halfWidth;
        HalfDepth = halfDepth;
        Height = height;
        YawDegrees = yawDegrees;
        var radians = yawDegrees * (MathF.PI / 180f);
        cos = MathF.Cos(radians);
        sin = MathF.Sin(radians);
    }

    public float CenterX { get; }
    public float CenterZ { get; }

    /// <summary>Half the size along the rectangle's own x axis.</summary>
    public float HalfWidth { get; }

    /// <summary>Half the size along the rectangle's own z axis.</summary>
    public float HalfDepth { get; }

    /// <summary>Height of the surface (floors); ignored for obstacles.</summary>
    public float Height { get; }

    public float YawDegrees { get; }

    /// <summary>
    /// The ground footprint of an upright box (a tile or a wall as the scene holds it): centre, half
    /// extents along its own axes and its rotation. Only the heading of the rotation counts; the
    /// height is the box's top, which is where agents stand on a floor tile.
    /// </summary>
    public static SurfaceRect FromBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw;
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-8f)
            yaw = MathF.Atan2(forward.X, forward.Z);
        else
        {
            // Tipped onto its side: take the heading from its right axis instead.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            yaw = MathF.Atan2(-right.Z, right.X);
        }
        return new SurfaceRect(center.X, center.Z, MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Z),
            center.Y + MathF.Abs(halfExtents.Y), yaw * (180f / MathF.PI));
    }

    /// <summary>Distance on the ground from (x, z) to the rectangle; 0 inside.</summary>
    public float DistanceTo(float x, float z)
    {
        ToLocal(x, z, out var u, out var v);
        var du = MathF.Max(MathF.Abs(u) - HalfWidth, 0f);
        var dv = MathF.Max(MathF.Abs(v) - HalfDepth, 0f);
        return MathF.Sqrt(du * du + dv * dv);
    }

    public bool Contains(float x, float z, float tolerance = 1e-4f)
    {
        ToLocal(x, z, out var u, out var v);
        return MathF.Abs(u) <= HalfWidth + tolerance && MathF.Abs(v) <= HalfDepth + tolerance;
    }

    /// <summary>Smallest world-aligned box around the rectangle grown by <paramref name="margin"/>.</summary>
    public void GetBounds(float margin, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        var extentX = MathF.Abs(cos) * HalfWidth + MathF.Abs(sin) * HalfDepth + margin;
        var extentZ = MathF.Abs(sin) * HalfWidth + MathF.Abs(cos) * HalfDepth + margin;
        minX = CenterX - extentX;
        maxX = CenterX + extentX;
        minZ = CenterZ - extentZ;
        maxZ = CenterZ + extentZ;
    }

    private void ToLocal(float x, float z, out float u, out float v)
    {
        var dx = x - CenterX;
        var dz = z - CenterZ;
        // Local x axis is (cos, -sin) and local z axis (sin, cos) in world (x, z).
        u = dx * cos - dz * sin;
        v = dx * sin + dz * cos;
    }

    public override string ToString() =>
        $"({CenterX:0.##}, {CenterZ:0.##}) ±({HalfWidth:0.##}, {HalfDepth:0.##}) h {Height:0.##} yaw {YawDegrees:0.#}";
}
