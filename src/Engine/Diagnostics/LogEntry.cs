namespace RouteSiege.Engine;

/// <summary>One message as a <see cref="CapturingLogSink"/> kept it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
