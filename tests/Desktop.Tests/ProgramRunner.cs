using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RouteSiege.Desktop.Tests;

/// <summary>Starts the real program (built next to the tests) in a process of its own.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "RouteSiege.dll");

    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout, string? workingDirectory = null, string? programPath = null)
    {
        using var running = Start(args, environment, workingDirectory, programPath);
        return running.Finish(timeout);
    }

    /// <summary>Starts the program and returns at once; <see cref="Running.Finish"/> waits for it.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?> environment, string? workingDirectory = null, string? programPath = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        // A suite started in the background of a script ignores interrupts, and so would every program it starts:
        // the game rightly leaves an inherited ignore alone, so it is started with the interrupt as a player has it.
        if (InterruptIgnoredHere)
        {
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(programPath ?? ProgramPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new Running(Process.Start(start)!);
    }

    /// <summary>A started program; disposing it kills it if it is still running.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> output;
        private readonly Task<string> errors;

        public Running(Process process)
        {
            Process = process;
            output = process.StandardOutput.ReadToEndAsync();
            errors = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public Result Finish(TimeSpan timeout)
        {
            var finished = Process.WaitForExit(timeout);
            if (!finished) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            return new Result(finished ? Process.ExitCode : -1, output.Result, errors.Result, !finished);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    private static readonly Lazy<bool> interruptIgnored = new(ReadInterruptIgnored);

    /// <summary>Whether this process ignores SIGINT, as a job started in the background of a non-interactive shell does.</summary>
    public static bool InterruptIgnoredHere => interruptIgnored.Value;

    private static bool ReadInterruptIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // A mask of signals in hexadecimal, bit n - 1 for signal n.
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            return (mask & (1UL << (Interrupt - 1))) != 0;
        }
        return false;
    }

    private const int Interrupt = 2;

    /// <summary>Sends a POSIX signal, as kill(1) does.</summary>
    public static bool Signal(int processId, int signal) => kill(processId, signal) == 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static bool CommandExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, name)));

    public static bool X11Installed => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out _);
}

/// <summary>Why a test that needs Linux, or Linux and Xvfb, cannot run here; null when it can.</summary>
internal static class TestNeeds
{
    public static string? Linux() => OperatingSystem.IsLinux() ? null : "Linux only.";

    public static string? Xvfb() => Linux()
        ?? (ProgramRunner.CommandExists("Xvfb") ? null : "Xvfb is not installed (apt-get install xvfb; the CI script installs it).");
}

/// <summary>A test that needs Linux (display checks, the sound library).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = TestNeeds.Linux();
}

/// <summary>A test that needs a virtual X display: skipped, saying so, when Xvfb is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = TestNeeds.Xvfb();
}

/// <summary>A table of cases that needs Linux.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() => Skip = TestNeeds.Linux();
}

/// <summary>A table of cases that needs a virtual X display; skipped, saying so, when Xvfb is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = TestNeeds.Xvfb();
}
