namespace RouteSiege.Engine;

/// <summary>
/// The world's log. Messages go to the console (from <see cref="MinimumConsoleLevel"/> up) and to
/// every added sink (from that sink's own minimum up). A failing sink never reaches the caller.
/// </summary>
public sealed class Log
{
    private readonly Lock gate = new();
    private readonly ConsoleLogSink console = new();
    private SinkEntry[] sinks = [];

    /// <summary>A log that writes to the console only.</summary>
    public Log()
    {
    }

    public LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Off for tests and tools that capture the log instead.</summary>
    public bool ConsoleEnabled { get; set; } = true;

    public void AddSink(ILogSink sink) => AddSink(sink, LogLevel.Debug);

    public void AddSink(ILogSink sink, LogLevel minimumLevel)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, new SinkEntry(sink, minimumLevel)];
    }

    public bool RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            var kept = Array.FindAll(sinks, s => !ReferenceEquals(s.Sink, sink));
            if (kept.Length == sinks.Length) return false;
            sinks = kept;
            return true;
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        if (ConsoleEnabled && level >= MinimumConsoleLevel) Deliver(console, level, text);
        // The array is replaced, never changed, so it can be walked without the lock.
        foreach (var entry in sinks)
        {
            if (level >= entry.MinimumLevel) Deliver(entry.Sink, level, text);
        }
    }

    private static void Deliver(ILogSink sink, LogLevel level, string text)
    {
        try
        {
            sink.Write(level, text);
        }
        catch (Exception)
        {
            // Logging is never a reason to stop the game.
        }
    }

    private readonly record struct SinkEntry(ILogSink Sink, LogLevel MinimumLevel);
}
