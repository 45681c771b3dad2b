using System.Diagnostics;
using System.Globalization;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// The --measure-start option: wall-clock seconds from the launch of the process (as the system records it)
/// to the first drawn frame, the first frame that shows the loading screen and the first that shows the main
/// menu with the loading screen gone. Each moment is also printed as Unix time, for scripts that keep their own
/// launch time.
/// </summary>
internal sealed class StartupMeasure
{
    private readonly UIManager? screens;
    private DateTime? firstFrame;
    private DateTime? loadingScreen;
    private DateTime? menu;
    private double menuGameSeconds;

    /// <param name="screens">The game's screens; null for the demo, which is done at its first frame.</param>
    public StartupMeasure(UIManager? screens) => this.screens = screens;

    public bool Done => screens is null ? firstFrame is not null : menu is not null;

    /// <summary>Call once a frame has been handed to the display.</summary>
    public void FrameShown(World world)
    {
        var now = DateTime.UtcNow;
        firstFrame ??= now;
        if (screens is null) return;
        if (loadingScreen is null && screens.loadingScreen is { ActiveInHierarchy: true }) loadingScreen = now;
        if (menu is null && screens.StartupDone && screens.mainMenu is { ActiveInHierarchy: true } && screens.loadingScreen is not { ActiveInHierarchy: true })
        {
            menu = now;
            menuGameSeconds = world.Time.Time;
        }
    }

    public string Report()
    {
        // Read only now: reading it costs a few milliseconds, which the first frame would wait for.
        DateTime launch;
        using (var self = Process.GetCurrentProcess()) launch = self.StartTime.ToUniversalTime();
        var lines = new List<string> { Line(launch, "first frame", firstFrame) };
        if (screens is not null)
        {
            lines.Add(Line(launch, "loading screen drawn", loadingScreen));
            lines.Add(Line(launch, "main menu drawn", menu) + (menu is null ? "" : string.Create(CultureInfo.InvariantCulture, $", {menuGameSeconds:0.000} s of game time")));
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static string Line(DateTime launch, string what, DateTime? at) => at is { } moment
        ? string.Create(CultureInfo.InvariantCulture, $"Launch to {what}: {(moment - launch).TotalSeconds:0.000} s (unix {(moment - DateTime.UnixEpoch).TotalSeconds:0.000})")
        : $"Launch to {what}: not reached";
}
