using System.Diagnostics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Runs the world's frame loop with no window, no drawing and no sound, paced to the game's target frame
/// rate, until the game quits, the time limit passes or the process is interrupted. Nothing here touches
/// the window library.
/// </summary>
internal sealed class HeadlessHost
{
    private readonly World world;
    private readonly HostOptions options;

    public HeadlessHost(World world, HostOptions options)
    {
        this.world = world;
        this.options = options;
    }

    public int Run(ShutdownSignals signals)
    {
        var stop = signals.Stop;
        world.Log.Info("Running headless: no window, no sound.");
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        var noticesShown = 0;
        try
        {
            while (!stop.IsCancellationRequested && !world.Settings.QuitRequested)
            {
                var frameStart = clock.Elapsed.TotalSeconds;
                world.Tick();
                frames++;
                noticesShown = ShowNotices(noticesShown);
                var now = clock.Elapsed.TotalSeconds;
                if (options.QuitAfterSeconds is { } limit && now >= limit) break;
                var rate = world.Settings.TargetFrameRate;
                var budget = rate > 0 ? 1.0 / rate : 1.0 / 60;
                var wait = budget - (now - frameStart);
                if (wait > 0.0005) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }
        finally
        {
            if (signals.Received is { } signal) world.Log.Info($"{signal} received: shutting down.");
            world.Shutdown();
        }
        world.Log.Info($"Headless run ended after {frames} frames ({clock.Elapsed.TotalSeconds:0.0} s).");
        return 0;
    }

    // With no window to show them in, what the player must hear goes to the console, however quiet it is.
    private int ShowNotices(int shown)
    {
        var lines = world.Notices.Lines;
        for (; shown < lines.Count; shown++) Console.Error.WriteLine(lines[shown]);
        return shown;
    }
}
