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
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private FileStream? stream;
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
                stream ??= Open();
                var line = now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LogFormat.Line(level, text) + Environment.NewLine;
                // Each line goes, whole and at once, to wherever the file ends now: another copy of the game
                // may be writing to it too, and writing at our own offset would overwrite its lines.
                stream.Seek(0, SeekOrigin.End);
                stream.Write(Utf8.GetBytes(line));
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
                stream?.Dispose();
            }
            catch (IOException)
            {
            }
            stream = null;
        }
    }

    private FileStream Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var kind = FileCheck.Inspect(Path, out var length);
        // Opening a FIFO for writing waits for a reader that never comes.
        if (kind is FileCheck.Kind.Special or FileCheck.Kind.Directory)
            throw new IOException(kind == FileCheck.Kind.Directory ? "it is a folder, not a file" : "it is a FIFO, socket or device, not a regular file");
        if (kind == FileCheck.Kind.RegularFile && length > RollOverBytes)
            File.Move(Path, Path + ".old", overwrite: true);
        // Unbuffered: every line is one write of its own.
        return new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private void Fail(Exception ex)
    {
        Failed = true;
        FailureReason = ex.Message;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
        }
        stream = null;
        try
        {
            Console.Error.WriteLine(LogFormat.Line(LogLevel.Warning, $"Log file {Path} cannot be written, file logging is off: {ex.Message}"));
        }
        catch (IOException)
        {
        }
    }
}
