using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>A world on a manual clock with its log captured and its preferences in memory.</summary>
internal static class CoreWorld
{
    public static World Create(out CapturingLogSink log)
    {
        var engineLog = new Log { ConsoleEnabled = false };
        log = new CapturingLogSink();
        engineLog.AddSink(log);
        return new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = engineLog });
    }
}
