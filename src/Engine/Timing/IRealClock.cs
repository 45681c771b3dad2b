using System.Diagnostics;

namespace RouteSiege.Engine;

/// <summary>Where real (unscaled) time comes from. The host supplies one; tests use <see cref="ManualClock"/>.</summary>
public interface IRealClock
{
    /// <summary>Seconds since some fixed start, never decreasing.</summary>
    double Now { get; }
}

/// <summary>The wall clock, for the window and headless runs that should follow real time.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, so tests control real time.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot go backwards.");
        Now += seconds;
    }
}
