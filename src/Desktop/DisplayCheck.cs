using System.Runtime.InteropServices;

namespace RouteSiege.Desktop;

/// <summary>
/// Tells, before any window call, whether a window can open at all. On Linux the window library crashes
/// the process when there is no X display, so the display is opened (and closed) here first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can open, else one line saying why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "No display: DISPLAY is not set, so no window can open. Start it from a desktop session, under Xvfb, or with --headless.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"No display: the X11 library (libX11.so.6) is not installed, so no window can open on {display}. Install it, or run with --headless.";
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return $"No display: the X display \"{display}\" cannot be reached, so no window can open. Check DISPLAY, or run with --headless.";
        }
        close(connection);
        // Kept loaded: the window library loads it next, and loading it afresh would take a millisecond or two.
        return null;
    }
}
