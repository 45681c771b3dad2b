using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>Ready-made procedural poses, so units and screens move without model animations.</summary>
public static class MotionPoses
{
    /// <summary>A gentle rise and fall of the scale, for standing still.</summary>
    public static PoseFunction Breathe(float amount = 0.03f) => (n, _) =>
    {
        var s = MathF.Sin(2f * MathF.PI * n) * amount;
        return MotionPose.Rest with { Scale = new Vector3(1f - s * 0.5f, 1f + s, 1f - s * 0.5f) };
    };

    /// <summary>Steps while running: <paramref name="steps"/> bounces of <paramref name="height"/> per cycle with a sway from side to side.</summary>
    public static PoseFunction Bob(float height = 0.25f, int steps = 2, float swayDegrees = 6f) => (n, _) =>
    {
        var phase = MathF.PI * steps * n;
        return MotionPose.Rest with
        {
            Offset = new Vector3(0f, height * MathF.Abs(MathF.Sin(phase)), 0f),
            Rotation = new Vector3(0f, 0f, swayDegrees * MathF.Sin(phase)),
        };
    };

    /// <summary>A shot: a quick kick back along -z and up, then an easy return.</summary>
    public static PoseFunction Recoil(float distance = 0.3f, float tiltDegrees = 8f, float kickShare = 0.15f) => (n, _) =>
    {
        var k = n < kickShare ? n / kickShare : 1f - Easing.Evaluate(Ease.InOutSine, (n - kickShare) / (1f - kickShare));
        return MotionPose.Rest with
        {
            Offset = new Vector3(0f, 0f, -distance * k),
            Rotation = new Vector3(-tiltDegrees * k, 0f, 0f),
        };
    };

    /// <summary>A death: tips over sideways (about z by <paramref name="degrees"/>) and sinks a little, ending down.</summary>
    public static PoseFunction Fall(float degrees = 90f, float sink = 0.3f) => (n, _) =>
    {
        var e = Easing.Evaluate(Ease.InQuad, n);
        return MotionPose.Rest with
        {
            Offset = new Vector3(0f, -sink * e, 0f),
            Rotation = new Vector3(0f, 0f, degrees * e),
        };
    };

    /// <summary>A cheer: <paramref name="hops"/> hops of <paramref name="height"/> per cycle with a squash on each landing.</summary>
    public static PoseFunction Hop(float height = 1f, int hops = 1, float squash = 0.15f) => (n, _) =>
    {
        var u = n * hops;
        var f = u - MathF.Floor(u);
        var lift = 4f * f * (1f - f);
        var squashNow = squash * (1f - MathF.Min(1f, lift * 4f));
        return MotionPose.Rest with
        {
            Offset = new Vector3(0f, height * lift, 0f),
            Scale = new Vector3(1f + squashNow * 0.5f, 1f - squashNow, 1f + squashNow * 0.5f),
        };
    };

    /// <summary>A screen closing: shrinks from a slight swell to nothing while fading out.</summary>
    public static PoseFunction ShrinkAndFade(float swell = 0.1f) => (n, _) =>
    {
        var size = n < 0.25f
            ? 1f + swell * Easing.Evaluate(Ease.OutQuad, n / 0.25f)
            : (1f + swell) * (1f - Easing.Evaluate(Ease.InQuad, (n - 0.25f) / 0.75f));
        return new MotionPose(Vector3.Zero, Vector3.Zero, new Vector3(size), 1f - Easing.Evaluate(Ease.InQuad, n));
    };

    /// <summary>A screen opening: grows from nothing with an overshoot while fading in.</summary>
    public static PoseFunction GrowAndShow() => (n, _) =>
        new MotionPose(Vector3.Zero, Vector3.Zero, new Vector3(Easing.Evaluate(Ease.OutBack, n)), Easing.Evaluate(Ease.OutQuad, n));
}
