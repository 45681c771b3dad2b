namespace RouteSiege.Engine;

/// <summary>Keeps every message in memory so tests (and a debug overlay) can read them back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    /// <summary>A copy of the messages so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (gate) entries.Add(new LogEntry(level, text));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>The texts of the messages of one level, oldest first.</summary>
    public IReadOnlyList<string> TextsAt(LogLevel level)
    {
        lock (gate) return entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    /// <summary>True when some message of <paramref name="level"/> contains <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (gate) return entries.Exists(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
    }
}
