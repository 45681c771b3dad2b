using System.Globalization;
using System.Text;

namespace RouteSiege.Engine;

/// <summary>
/// Appends messages to a text file, opened on the first message. If the file cannot be written
/// the sink falls silent for the rest of the run instead of failing the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "route-siege.log";

    /// <summary>A file that has grown past this is renamed to the ".old" copy when the sink opens it.</summary>
    public const long RollOverBytes = 2 * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly Func<DateTime> now;
    private StreamWriter? writer;
    private bool disposed;

    public FileLogSink(string path)
        : this(path, () => DateTime.Now)
    {
    }

    public FileLogSink(string path, Func<DateTime> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.now = now;
    }

    /// <summary>The log file in a data folder, under the usual name.</summary>
    public static FileLogSink InFolder(string folder) => new(System.IO.Path.Combine(folder, DefaultFileName));

    public string Path { get; }

    /// <summary>Set once the file could not be opened or written; the sink then drops messages.</summary>
    public bool Failed { get; private set; }

    /// <summary>Why the sink failed, for the host to show.</summary>
    public string? FailureReason { get; private set; }

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (Failed || disposed) return;
            try
            {
                writer ??= Open();
                writer.Write(now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                writer.Write(' ');
                writer.WriteLine(LogFormat.Line(level, text));
                // Flushing every line keeps the last messages before a crash.
                writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Fail(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
            }
            writer = null;
        }
    }

    private StreamWriter Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length > RollOverBytes)
            File.Move(Path, Path + ".old", overwrite: true);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private void Fail(Exception ex)
    {
        Failed = true;
        FailureReason = ex.Message;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
        }
        writer = null;
        try
        {
            Console.Error.WriteLine(LogFormat.Line(LogLevel.Warning, $"Log file {Path} cannot be written, file logging is off: {ex.Message}"));
        }
        catch (IOException)
        {
        }
    }
}
