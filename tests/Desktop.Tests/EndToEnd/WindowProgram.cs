using System.Diagnostics;

namespace RouteSiege.Desktop.Tests;

/// <summary>Starts the real program on a virtual display, its output drained so it never blocks on a full pipe.</summary>
internal static class WindowProgram
{
    public static Process Start(string display, params string[] args) => Launch(display, args, beforeReading: null);

    /// <summary>As <see cref="Start"/>, with --verbose, its screen lines followed from the first one on.</summary>
    public static (Process Game, ScreenWatch Screens) StartWatched(string display, params string[] args)
    {
        ScreenWatch? screens = null;
        var game = Launch(display, [.. args, "--verbose"], process => screens = new ScreenWatch(process));
        return (game, screens!);
    }

    private static Process Launch(string display, string[] args, Action<Process>? beforeReading)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSA_CONFIG_PATH"] = null;
        var process = Process.Start(start)!;
        beforeReading?.Invoke(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
