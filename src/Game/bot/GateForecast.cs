using System.Numerics;
using System.Runtime.InteropServices;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Watches one gate from the moment the level appears and tells where it will be, and whether it will be
/// showing, at a later time, as a player who watches a gate for a while learns its beat. A moving gate's
/// legs each take the same time and ease out; a blinking gate shows for two periods, then hides and shows
/// one period at a time.
/// </summary>
public sealed class GateForecast
{
    private const double FitStep = 1.0 / 240;

    private readonly List<(double Time, Vector3 Position)> samples = new();
    private double firstSeen = double.NaN;
    private double firstHidden = double.NaN;
    private bool lastShowing = true;
    private double fittedStart = double.NaN;
    private int fittedSamples;

    public GateForecast(Multiply gate)
    {
        Gate = gate;
        Trigger = gate.Object.Get<BoxCollider>();
    }

    public Multiply Gate { get; }

    public BoxCollider? Trigger { get; }

    public bool Moves => !Gate.isOnOff && Gate.movementPoints.Count > 0;

    public bool Blinks => Gate.isOnOff;

    public bool IsTimed => Moves || Blinks;

    /// <summary>Seconds of one leg of a moving gate, or between two toggles of a blinking one.</summary>
    public float Period => Blinks ? Gate.speed : Gate.speed > 0 ? Gate.speed : Multiply.DefaultLegSeconds;

    public int Factor => (int)Gate.mULTIPLY;

    /// <summary>Width across the gate, where a squad can pass.</summary>
    public float Width => Trigger is null ? 0 : Trigger.Size.X * MathF.Abs(Gate.Node.WorldScale.X);

    /// <summary>Still there to be used: nobody has passed it and it has not shrunk away.</summary>
    public bool IsUsable => !Gate.Object.IsDestroyed && Trigger is not null && Trigger.Enabled && Factor >= 2 && Gate.Node.WorldScale.X > 0.5f;

    /// <summary>The direction a squad passes the gate in (either way along it works).</summary>
    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Transform(Vector3.UnitZ, Gate.Node.Rotation);
            n.Y = 0;
            return n.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(n);
        }
    }

    /// <summary>Along the gate, from post to post.</summary>
    public Vector3 Across => Vector3.Cross(Vector3.UnitY, Normal);

    /// <summary>Call once a frame from the moment the level is built.</summary>
    public void Observe(double time)
    {
        if (Gate.Object.IsDestroyed) return;
        if (double.IsNaN(firstSeen)) firstSeen = time;
        if (Moves) samples.Add((time, Gate.Node.Position));
        var showing = Gate.Object.ActiveSelf;
        if (Blinks && lastShowing && !showing && double.IsNaN(firstHidden)) firstHidden = time;
        lastShowing = showing;
    }

    /// <summary>Whether the gate has been watched long enough to foretell it.</summary>
    public bool IsReady(double now)
    {
        if (!IsTimed || double.IsNaN(firstSeen)) return true;
        if (Blinks) return !double.IsNaN(firstHidden) || now > firstSeen + 2 * Period + 0.5;
        // One full leg after the first shows the beat whatever the first leg did.
        return now > firstSeen + Period + 0.6;
    }

    /// <summary>How long to keep watching before <see cref="IsReady"/>, from the first sight.</summary>
    public double WatchSeconds => !IsTimed ? 0 : Blinks ? 2 * Period + 0.6 : Period + 0.7;

    /// <summary>Whether the gate shows at <paramref name="time"/>.</summary>
    public bool ShowsAt(double time) => !Blinks || ShowsAt(HideStart(), Period, time);

    /// <summary>Where a moving gate stands at <paramref name="time"/>; a gate that does not move stays put.</summary>
    public Vector3 PositionAt(double time)
    {
        if (!Moves || samples.Count == 0) return Gate.Node.Position;
        return Model(CollectionsMarshal.AsSpan(Gate.movementPointsTemp), Period, FittedStart(), time, Gate.Node.Position);
    }

    /// <summary>
    /// What is known of the gate now, for the many timing checks of one plan: the beat fitted once, and its
    /// facing and width read once instead of at every check.
    /// </summary>
    public GateTiming Timing()
    {
        var modelled = Moves && samples.Count > 0;
        return new GateTiming(this, Blinks, Moves, modelled, Period, Blinks ? HideStart() : 0, modelled ? FittedStart() : 0,
            Gate.Node.Position, Normal, Width);
    }

    // Hidden from the first hide for one period, shown for the next, and so on.
    private double HideStart() => double.IsNaN(firstHidden) ? firstSeen + 2 * (double)Period : firstHidden;

    internal static bool ShowsAt(double hideStart, float period, double time)
    {
        if (time < hideStart) return true;
        var s = (double)period;
        var phase = (time - hideStart) % (2 * s);
        return phase >= s;
    }

    /// <summary>
    /// Where the gate is <paramref name="time"/> after setting off at <paramref name="start"/>: leg k runs to
    /// point k (round the list), each leg easing out. Stages start a moving gate on its last point, so the
    /// first leg is like every other.
    /// </summary>
    internal static Vector3 Model(ReadOnlySpan<Vector3> points, float period, double start, double time, Vector3 still)
    {
        if (points.Length == 0) return still;
        var leg = (double)period;
        var n = points.Length;
        var k = (long)Math.Floor((time - start) / leg);
        var to = (int)(((k % n) + n) % n);
        var from = (to - 1 + n) % n;
        var f = (float)((time - start - k * leg) / leg);
        return Vector3.Lerp(points[from], points[to], Easing.Evaluate(Tweens.DefaultEase, f));
    }

    /// <summary>The moment the gate set off, or as good: its beat fitted to what was seen, within one round of its points.</summary>
    private double FittedStart()
    {
        if (!double.IsNaN(fittedStart) && fittedSamples == samples.Count) return fittedStart;
        var points = CollectionsMarshal.AsSpan(Gate.movementPointsTemp);
        var period = Period;
        var still = Gate.Node.Position;
        var round = (double)period * Math.Max(1, points.Length);
        var best = firstSeen;
        var bestError = double.MaxValue;
        // Every few samples is plenty; the fit only needs the beat.
        var stride = Math.Max(1, samples.Count / 60);
        for (var candidate = firstSeen - round; candidate <= firstSeen + 1e-9; candidate += FitStep)
        {
            var error = 0.0;
            for (var i = 0; i < samples.Count && error < bestError; i += stride)
            {
                var (t, p) = samples[i];
                error += Vector3.DistanceSquared(Model(points, period, candidate, t, still), p);
            }
            if (error < bestError)
            {
                bestError = error;
                best = candidate;
            }
        }
        fittedStart = best;
        fittedSamples = samples.Count;
        return best;
    }
}
