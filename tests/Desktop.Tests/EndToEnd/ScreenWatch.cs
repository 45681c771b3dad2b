using System.Diagnostics;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// Follows the screen lines a game run with --verbose writes to standard output, so a test presses only once
/// the screen it means is open. Each wait looks past the line the previous one found.
/// </summary>
internal sealed class ScreenWatch
{
    private readonly List<string> lines = new();
    private readonly object gate = new();
    private int cursor;

    public ScreenWatch(Process process)
    {
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.Contains(ScreenLog.Prefix)) return;
            lock (gate)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(gate);
            }
        };
    }

    /// <summary>Waits for the next line that ends with "Screen " + <paramref name="screen"/>, e.g. "MENU open".</summary>
    public void WaitFor(string screen, TimeSpan patience)
    {
        var wanted = ScreenLog.Prefix + screen;
        var deadline = DateTime.UtcNow + patience;
        lock (gate)
        {
            while (true)
            {
                for (; cursor < lines.Count; cursor++)
                {
                    if (!lines[cursor].EndsWith(wanted, StringComparison.Ordinal)) continue;
                    cursor++;
                    return;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(gate, left);
            }
            throw new Xunit.Sdk.XunitException($"\"{wanted}\" did not come within {patience.TotalSeconds:0} s; the screen lines were: {string.Join(" | ", lines)}");
        }
    }
}
