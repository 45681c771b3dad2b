using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// A log line each time a screen comes up, has popped in, or the tutorial comes and goes. With --verbose they
/// reach standard output, so whoever drives the real program (the real-window test) waits for a screen
/// instead of guessing how long it takes to open.
/// </summary>
public static class ScreenLog
{
    public const string Prefix = "Screen ";

    /// <summary>The screens of a state are shown; the line reads "Screen MENU shown".</summary>
    public static void Shown(World world, UISTATE state) => world.Log.Info(Prefix + state + " shown");

    /// <summary>The current state's screen has popped in and takes touches where they land; "Screen MENU open".</summary>
    public static void Opened(World world)
    {
        if (UIManager.InstanceIn(world) is { } ui) world.Log.Info(Prefix + ui.currState + " open");
    }

    /// <summary>The first-play overlay came up or went away; "Screen tutorial shown" and "Screen tutorial closed".</summary>
    public static void Tutorial(World world, bool shown) => world.Log.Info(Prefix + "tutorial " + (shown ? "shown" : "closed"));

    /// <summary>A fade between screens has lifted; "Screen transition done".</summary>
    public static void TransitionDone(World world) => world.Log.Info(Prefix + "transition done");
}
