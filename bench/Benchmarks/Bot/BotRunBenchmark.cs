using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>
/// The headless bot run over levels 1 to 50 from a fresh profile, seed 1, as the --bot option runs it.
/// The "x real time" column divides the game time the run covers by the time it takes.
/// </summary>
[Config(typeof(Config))]
public class BotRunBenchmark
{
    public const int Seed = 1;

    [Benchmark]
    public BotRunSummary Levels1To50() => Run(1, 50);

    internal static BotRunSummary Run(int from, int to)
    {
        var summary = BotRunner.Run(from, to, Seed, output: null, contentRoot: ContentFolder.Find());
        if (!summary.AllWon) throw new InvalidOperationException("The bot did not win every level: " + summary.Describe());
        return summary;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(1).WithIterationCount(3).WithLaunchCount(1));
            AddColumn(new SpeedColumn());
        }
    }

    /// <summary>Game seconds played per wall second.</summary>
    private sealed class SpeedColumn() : GameFigureColumn("BotSpeed", "x real time", "Game seconds the run covers per second it takes")
    {
        private double? gameSeconds;

        // The run is the same every time for one seed; play it once here to learn how much game time it is.
        protected override string Figure(double meanNanoseconds)
        {
            gameSeconds ??= Run(1, 50).GameSeconds;
            return (gameSeconds.Value / (meanNanoseconds / 1e9)).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
