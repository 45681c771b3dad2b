using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// How far a posed node sits from its rest pose: an offset of its local position, extra Euler angles
/// (degrees) after its rest rotation, a factor on its rest scale, and an opacity for whoever draws it.
/// </summary>
public readonly record struct MotionPose(Vector3 Offset, Vector3 Rotation, Vector3 Scale, float Opacity = 1f)
{
    /// <summary>The rest pose itself.</summary>
    public static readonly MotionPose Rest = new(Vector3.Zero, Vector3.Zero, Vector3.One, 1f);

    public static MotionPose Moved(Vector3 offset) => Rest with { Offset = offset };

    public static MotionPose Turned(Vector3 eulerDegrees) => Rest with { Rotation = eulerDegrees };

    public static MotionPose Scaled(float factor) => Rest with { Scale = new Vector3(factor) };

    public static MotionPose Lerp(MotionPose from, MotionPose to, float t) => new(
        Vector3.Lerp(from.Offset, to.Offset, t),
        Vector3.Lerp(from.Rotation, to.Rotation, t),
        Vector3.Lerp(from.Scale, to.Scale, t),
        from.Opacity + (to.Opacity - from.Opacity) * t);
}

/// <summary>The pose of a state at a moment: <paramref name="normalizedTime"/> in [0, 1] of the state's length, <paramref name="seconds"/> into it.</summary>
public delegate MotionPose PoseFunction(float normalizedTime, float seconds);
