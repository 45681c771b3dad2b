using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>
/// From nothing to the main menu: a world with the game and its screens, stepped a frame at a time on a
/// manual clock until the start-up hands over to the menu. The time column is the machine's cost; the
/// "game s" column is the game time the start-up takes: its own waits and the physics steps each load waits,
/// about 2.1 s.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class StartupBenchmark
{
    public const float Frame = 1f / 60f;

    [Benchmark]
    public double StartToMenu() => Run();

    /// <summary>Builds and starts the game; returns the game seconds until the menu shows.</summary>
    internal static double Run()
    {
        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log, ContentRoot = ContentFolder.Find() });
        var screens = GameScene.Build(world, screens: true).Screens!;
        // Ten seconds is far past any start-up; a stuck one fails instead of spinning.
        for (var frame = 0; frame < 600; frame++)
        {
            world.Step(1, Frame);
            if (screens.StartupDone && screens.mainMenu is { ActiveInHierarchy: true } && screens.loadingScreen is not { ActiveInHierarchy: true })
            {
                var seconds = world.Time.Time;
                world.Shutdown();
                return seconds;
            }
        }
        throw new InvalidOperationException("The menu did not show within ten seconds of game time.");
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(8).WithLaunchCount(1));
            AddColumn(new GameSecondsColumn());
        }
    }

    /// <summary>Game seconds from the first frame to the menu.</summary>
    private sealed class GameSecondsColumn() : GameFigureColumn("StartupGameSeconds", "game s", "Game seconds from the first frame until the menu shows")
    {
        private double? gameSeconds;

        // The start-up is the same every time on a manual clock; run it once here to read its game time.
        protected override string Figure(double meanNanoseconds)
        {
            gameSeconds ??= Run();
            return gameSeconds.Value.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
