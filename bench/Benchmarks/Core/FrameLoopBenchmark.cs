/*
 * Measures what a world spends per frame on 1,000 objects that each carry one component with an
 * empty callback, so the time is the loop's own and not game work.
 */
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>The cost of the frame loop itself: objects whose per-frame callback does nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FrameLoopBenchmark
{
    private World world = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log { ConsoleEnabled = false };
        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log });
        for (var i = 0; i < Objects; i++)
        {
            world.CreateObject("idle " + i).Add<IdleComponent>();
        }
        // Two frames run here, so work done only on the first ones stays out of the measurement.
        world.Step(2);
    }

    [Benchmark]
    public void OneFrame() => world.RunFrame(1.0 / 60.0);

    private sealed class IdleComponent : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
