using System.Diagnostics;

namespace RouteSiege.Desktop.Tests;

/// <summary>Starts the real program on a virtual display, its output drained so it never blocks on a full pipe.</summary>
internal static class WindowProgram
{
    public static Process Start(string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSA_CONFIG_PATH"] = null;
        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
