namespace RouteSiege.Engine;

/// <summary>Writes messages to standard output, and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        try
        {
            var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(level, text));
        }
        catch (IOException)
        {
            // A closed console (detached window, broken pipe) must not stop the game.
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
