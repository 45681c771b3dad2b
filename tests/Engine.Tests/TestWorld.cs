using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>A world on a manual clock with a captured log, for tests.</summary>
internal static class TestWorld
{
    public static World Create(out CapturingLogSink log, int seed = 1)
    {
        var engineLog = new Log { ConsoleEnabled = false };
        log = new CapturingLogSink();
        engineLog.AddSink(log);
        return new World(new WorldOptions { Clock = new ManualClock(), Seed = seed, Log = engineLog });
    }

    public static World Create() => Create(out _);
}
