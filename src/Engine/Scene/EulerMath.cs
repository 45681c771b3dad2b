using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Euler angles in degrees: (x, y, z) rotate about z first, then x, then y, so y is the heading on the ground.
/// </summary>
public static class EulerMath
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Angles with each component in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float w = q.W, x = q.X, y = q.Y, z = q.Z;
        var m02 = 2 * (x * z + w * y);
        var m22 = 1 - 2 * (x * x + y * y);
        var m10 = 2 * (x * y + w * z);
        var m11 = 1 - 2 * (x * x + z * z);
        var m12 = 2 * (y * z - w * x);
        var m00 = 1 - 2 * (y * y + z * z);
        var m20 = 2 * (x * z - w * y);

        var sinPitch = Math.Clamp(-m12, -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) > 0.9999f)
        {
            // Straight up or down: fold the roll into the heading.
            yaw = MathF.Atan2(-m20, m00);
            roll = 0;
        }
        else
        {
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    /// <summary>An angle folded into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        return wrapped >= 359.9995f ? 0f : wrapped;
    }
}
