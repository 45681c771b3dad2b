using System.Diagnostics;
using System.Numerics;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// Real X input into the game's window through xdotool. Every press and key is held for a few frames,
/// since a press and release inside one frame is missed by the game's per-frame edge checks.
/// </summary>
internal sealed class XInput
{
    private const int HoldMilliseconds = 60;
    private readonly string display;
    private readonly string window;

    private XInput(string display, string window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>Waits for the game's window to appear on <paramref name="display"/>.</summary>
    /// <param name="game">The program that opens it: a run that ended is reported at once, with <paramref name="output"/>.</param>
    /// <param name="output">What the program wrote last, for the failure's message.</param>
    public static XInput WaitForWindow(string display, TimeSpan patience, Process? game = null, Func<string>? output = null)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            var found = Run(display, "search", "--name", "Route Siege").Trim();
            if (found.Length > 0) return new XInput(display, found.Split('\n')[0].Trim());
            if (game is { HasExited: true })
                throw new TimeoutException($"the game ended with code {game.ExitCode} before its window appeared; it wrote last: {output?.Invoke()}");
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the game's window did not appear within {patience.TotalSeconds:0} s on {display}; the game {(game is null ? "" : game.HasExited ? $"ended with code {game.ExitCode}" : "still runs")}; it wrote last: {output?.Invoke()}");
    }

    public void Tap(Vector2 at)
    {
        MoveTo(at);
        Run(display, "mousedown", "1");
        Thread.Sleep(HoldMilliseconds);
        Run(display, "mouseup", "1");
        Thread.Sleep(HoldMilliseconds);
    }

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> over a second or so, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 30)
    {
        MoveTo(from);
        Run(display, "mousedown", "1");
        Thread.Sleep(HoldMilliseconds * 2);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Thread.Sleep(35);
        }
        Thread.Sleep(HoldMilliseconds * 2);
        Run(display, "mouseup", "1");
        Thread.Sleep(HoldMilliseconds);
    }

    public void Key(string name)
    {
        Run(display, "keydown", "--window", window, name);
        Thread.Sleep(HoldMilliseconds);
        Run(display, "keyup", "--window", window, name);
        Thread.Sleep(HoldMilliseconds);
    }

    /// <summary>Holds the keys down in order and lets them go in reverse, as fingers play Ctrl+Shift+S.</summary>
    public void Chord(params string[] keys)
    {
        foreach (var key in keys)
        {
            Run(display, "keydown", "--window", window, key);
            Thread.Sleep(HoldMilliseconds / 2);
        }
        Thread.Sleep(HoldMilliseconds);
        foreach (var key in keys.Reverse())
        {
            Run(display, "keyup", "--window", window, key);
            Thread.Sleep(HoldMilliseconds / 2);
        }
        Thread.Sleep(HoldMilliseconds);
    }

    public void Type(string text) => Run(display, "type", "--window", window, "--delay", "80", text);

    private void MoveTo(Vector2 at) =>
        Run(display, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());

    private static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
