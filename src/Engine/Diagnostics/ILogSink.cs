namespace RouteSiege.Engine;

/// <summary>A destination for log messages. Sinks must not throw; the log guards against those that do.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
