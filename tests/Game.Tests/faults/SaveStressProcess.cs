using System.Diagnostics;
using System.Globalization;

namespace RouteSiege.Game.Tests;

/// <summary>The save-stress tool in a process of its own, its whole lines collected as they arrive.</summary>
internal sealed class SaveStressProcess : IDisposable
{
    public static string ToolPath => Path.Combine(AppContext.BaseDirectory, "RouteSiege.SaveStress.dll");

    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim loaded = new();
    private readonly ManualResetEventSlim saving = new();
    private readonly System.Text.StringBuilder errors = new();

    private SaveStressProcess(Process process) => this.process = process;

    public static SaveStressProcess Start(string profileFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ToolPath);
        start.ArgumentList.Add(profileFolder);
        var run = new SaveStressProcess(new Process { StartInfo = start });
        run.process.OutputDataReceived += (_, e) => run.Received(e.Data);
        run.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (run.gate) run.errors.AppendLine(e.Data);
        };
        run.process.Start();
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    /// <summary>The money the tool read at its start.</summary>
    public int? Loaded { get; private set; }

    /// <summary>The last value whose save had returned when the tool printed it; null before the first.</summary>
    public int? LastSaved { get; private set; }

    public int Saves { get; private set; }

    public string Errors
    {
        get
        {
            lock (gate) return errors.ToString();
        }
    }

    public bool WaitUntilLoaded(TimeSpan timeout) => loaded.Wait(timeout);

    /// <summary>Waits for the first save to be reported, so a kill lands among the saves rather than in the start-up.</summary>
    public bool WaitUntilSaving(TimeSpan timeout) => saving.Wait(timeout);

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL on Unix: no handler, no finally block, no flush runs in the tool.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: false);
        }
        catch (InvalidOperationException)
        {
            // Already gone; the caller checks HasExited before killing.
        }
        // The parameterless wait also waits for the output pipes to reach their end.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
        loaded.Dispose();
        saving.Dispose();
    }

    private void Received(string? line)
    {
        // A line cut short by the kill lacks its closing word and is not counted.
        if (line is null || !line.EndsWith(" ok", StringComparison.Ordinal)) return;
        var parts = line.Split(' ');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return;
        lock (gate)
        {
            lines.Add(line);
            if (parts[0] == "loaded")
            {
                Loaded = value;
                loaded.Set();
            }
            else if (parts[0] == "saved")
            {
                LastSaved = value;
                Saves++;
                saving.Set();
            }
        }
    }
}
