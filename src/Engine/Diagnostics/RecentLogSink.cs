namespace RouteSiege.Engine;

/// <summary>
/// Keeps the last few log lines, formatted as the log file has them, so a crash report can say what
/// the game was doing. Old lines are dropped as new ones come.
/// </summary>
public sealed class RecentLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly string[] lines;
    private int next;
    private int count;

    public RecentLogSink(int capacity = 40)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        lines = new string[capacity];
    }

    public void Write(LogLevel level, string text)
    {
        var line = LogFormat.Line(level, text);
        lock (gate)
        {
            lines[next] = line;
            next = (next + 1) % lines.Length;
            if (count < lines.Length) count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                var copy = new string[count];
                for (var i = 0; i < count; i++) copy[i] = lines[(next - count + i + lines.Length) % lines.Length];
                return copy;
            }
        }
    }
}
