/*
 * Add stores each frame's length beside its world update time, and Report turns the stored samples
 * into one line of text, converting seconds to milliseconds.
 */
using System.Globalization;
using System.Text;

namespace RouteSiege.Desktop;

/// <summary>Keeps frame times (after a warm-up) and sums them up as mean, percentiles and worst.</summary>
internal sealed class FrameTimeMeter
{
    private readonly double warmUpSeconds;
    private readonly List<double> frames = new(8192);
    private readonly List<double> updates = new(8192);
    private double elapsed;

    public FrameTimeMeter(double warmUpSeconds) => this.warmUpSeconds = warmUpSeconds;

    public int Count => frames.Count;

    /// <summary>Seconds measured after the warm-up.</summary>
    public double MeasuredSeconds { get; private set; }

    public void Add(double frameSeconds, double updateSeconds)
    {
        elapsed += frameSeconds;
        // The frame that reaches the limit exactly is still dropped: with a 1 s warm-up and 0.5 s
        // frames, the third is the first kept.
        if (elapsed <= warmUpSeconds) return;
        frames.Add(frameSeconds);
        updates.Add(updateSeconds);
        MeasuredSeconds += frameSeconds;
    }

    public string Report(string what)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{what}: {frames.Count} frames in {MeasuredSeconds:0.0} s");
        // Leaves before Average and sorted[^1], which both throw when there are no frames.
        if (frames.Count == 0) return text.Append(" (too short to measure)").ToString();
        var sorted = frames.Order().ToArray();
        var mean = frames.Average();
        text.Append(CultureInfo.InvariantCulture,
            $"; frame ms mean {mean * 1000:0.00} ({1 / mean:0.0} fps), median {Pick(sorted, 0.5) * 1000:0.00}, p95 {Pick(sorted, 0.95) * 1000:0.00}, p99 {Pick(sorted, 0.99) * 1000:0.00}, worst {sorted[^1] * 1000:0.00}; world update ms mean {updates.Average() * 1000:0.00}");
        return text.ToString();
    }

    /// <summary>
    /// Nearest rank, with no interpolation: the median of 5 frames is index 2, and p99 of 50 frames
    /// is index 49, the same as the worst.
    /// </summary>
    private static double Pick(double[] sorted, double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}
