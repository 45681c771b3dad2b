using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RouteSiege.Desktop.Tests;

/// <summary>Starts the real program (built next to the tests) in a process of its own.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "RouteSiege.dll");

    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var finished = process.WaitForExit(timeout);
        if (!finished) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return new Result(finished ? process.ExitCode : -1, output.Result, errors.Result, !finished);
    }

    public static bool CommandExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, name)));

    public static bool X11Installed => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out _);
}

/// <summary>A test that needs Linux (display checks, the sound library).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
    }
}

/// <summary>A test that needs a virtual X display: skipped, saying so, when Xvfb is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (!ProgramRunner.CommandExists("Xvfb")) Skip = "Xvfb is not installed (apt-get install xvfb; the CI script installs it).";
    }
}
