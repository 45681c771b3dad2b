/*
 * Turns an ease and a progress value into the eased fraction of a change, by arithmetic alone and
 * with no state held between calls. Evaluate first holds progress in [0, 1], then picks one
 * formula. The power eases share In, Out and InOut, and the bounce eases are OutBounce as it
 * stands, flipped, or split into two halves. Back and Elastic results can leave [0, 1], so a
 * caller must accept values below 0 and above 1.
 */
namespace RouteSiege.Engine;

/// <summary>The ease curves as functions of progress in [0, 1].</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far Back swings past its ends: InBack dips to about -0.1 near t = 0.42, and OutBack
    /// mirrors that, peaking near 1.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves each of its two curves, which would halve the overshoot as well; the larger
    /// factor brings it back to about 0.1.
    /// </summary>
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplies 10t inside the sine, so one full swing takes 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplies 20t, so one swing takes 0.225. With the 11.125 shift the sine is -1 at t = 0.5,
    /// where both halves give 0.5.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value of <paramref name="t"/>; progress outside [0, 1] is held at the nearer end.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // NaN fails both comparisons and would pass through, so it is tested by name and counts as
        // the start. The circular curves need the clamp: beyond 1 their square roots would go
        // negative.
        if (t < 0f || float.IsNaN(t)) t = 0f;
        else if (t > 1f) t = 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => In(t, 2),
            Ease.OutQuad => Out(t, 2),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => In(t, 3),
            Ease.OutCubic => Out(t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => In(t, 4),
            Ease.OutQuart => Out(t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => In(t, 5),
            Ease.OutQuint => Out(t, 5),
            Ease.InOutQuint => InOut(t, 5),
            // The exponential curves never quite reach their ends, so the ends are pinned.
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t == 0f ? 0f : t == 1f ? 1f : t < 0.5f
                ? MathF.Pow(2f, 20f * t - 10f) / 2f
                : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f,
            Ease.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            Ease.OutBack => 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * (t - 1f) * (t - 1f),
            Ease.InOutBack => t < 0.5f
                ? 4f * t * t * ((BackInOutOvershoot + 1f) * 2f * t - BackInOutOvershoot) / 2f
                : ((2f * t - 2f) * (2f * t - 2f) * ((BackInOutOvershoot + 1f) * (2f * t - 2f) + BackInOutOvershoot) + 2f) / 2f,
            Ease.InElastic => t == 0f ? 0f : t == 1f ? 1f
                : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod),
            Ease.OutElastic => t == 0f ? 0f : t == 1f ? 1f
                : MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
            Ease.InOutElastic => t == 0f ? 0f : t == 1f ? 1f : t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    private static float Cube(float x) => x * x * x;

    private static float In(float t, int power) => Power(t, power);

    private static float Out(float t, int power) => 1f - Power(1f - t, power);

    /// <summary>
    /// Both halves meet at 0.5. With power 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives
    /// 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOut(float t, int power) => t < 0.5f
        ? Power(2f, power - 1) * Power(t, power)
        : 1f - Power(2f - 2f * t, power) / 2f;

    private static float Power(float x, int power)
    {
        var result = 1f;
        for (var i = 0; i < power; i++) result *= x;
        return result;
    }

    private static float OutBounce(float t)
    {
        // This is d squared, so the first arc reaches exactly 1 at t = 1 / d; changing one
        // constant alone breaks the joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            // Centres the arc between 1 / d and 2 / d: at either edge t is 0.5 / d off centre,
            // giving 0.25 + 0.75 = 1.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        // The last arc ends at t = 1, 0.125 / d past its centre: 0.015625 + 0.984375 = 1.
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
