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

    // The last lines of both streams, for a failure's message.
    private const int TailLines = 30;
    private readonly Queue<string> tail = new();

    public ScreenWatch(Process process)
    {
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate)
            {
                Remember(e.Data);
                if (!e.Data.Contains(ScreenLog.Prefix)) return;
                lines.Add(e.Data);
                Monitor.PulseAll(gate);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) Remember(e.Data);
        };
    }

    /// <summary>The last lines the program wrote to either stream, oldest first.</summary>
    public string Tail()
    {
        lock (gate) return string.Join(" | ", tail);
    }

    private void Remember(string line)
    {
        tail.Enqueue(line);
        if (tail.Count > TailLines) tail.Dequeue();
    }

    /// <summary>Waits for the next line that ends with "Screen " + <paramref name="screen"/>, e.g. "MENU open".</summary>
    public void WaitFor(string screen, TimeSpan patience)
    {
        if (!TryWaitFor(screen, patience))
        {
            lock (gate)
                throw new Xunit.Sdk.XunitException($"\"{ScreenLog.Prefix + screen}\" did not come within {patience.TotalSeconds:0} s; the screen lines were: {string.Join(" | ", lines)}");
        }
    }

    /// <summary>As <see cref="WaitFor"/>, but says whether the line came instead of failing.</summary>
    public bool TryWaitFor(string screen, TimeSpan patience)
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
                    return true;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>
    /// Presses until <paramref name="screen"/> comes: a tap shorter than one frame of a busy machine is seen by no
    /// frame at all, so one that brought nothing is tried again.
    /// </summary>
    public void TapUntil(XInput input, System.Numerics.Vector2 at, string screen, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        do
        {
            input.Tap(at);
            if (TryWaitFor(screen, TimeSpan.FromSeconds(4))) return;
        }
        while (DateTime.UtcNow < deadline);
        WaitFor(screen, TimeSpan.Zero);
    }
}
