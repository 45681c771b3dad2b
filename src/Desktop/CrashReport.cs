using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// What an unexpected error leaves behind: one plain line on the console and a report file in the data
/// folder's crashes/ (time, version, the error, the last log lines). It writes nothing else: the profile
/// in memory may be what went wrong, so it is not saved from here.
/// </summary>
internal static class CrashReport
{
    public const string FolderName = "crashes";

    /// <summary>The exit code of a run that ended in an unexpected error (EX_SOFTWARE).</summary>
    public const int ExitCode = 70;

    /// <summary>Writes the report, tells the player where it is, and returns the exit code to end with.</summary>
    public static int Handle(Exception error, string? dataFolder, IReadOnlyList<string> recentLog, TextWriter console)
    {
        var path = Write(error, dataFolder, recentLog, DateTime.Now);
        var where = path is null ? "No report could be written." : $"A report was written to {path}";
        try
        {
            console.WriteLine($"{GameVersion.Name} stopped after an unexpected error ({error.GetType().Name}: {FirstLine(error.Message)}). {where}");
        }
        catch (IOException)
        {
            // No console to tell: the report is still there.
        }
        return ExitCode;
    }

    /// <summary>Writes the report into <paramref name="dataFolder"/>/crashes (or the temp folder without one); null when nothing could be written.</summary>
    public static string? Write(Exception error, string? dataFolder, IReadOnlyList<string> recentLog, DateTime now)
    {
        var text = Text(error, recentLog, now);
        foreach (var root in new[] { dataFolder, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(root)) continue;
            try
            {
                var folder = Directory.CreateDirectory(Path.Combine(root, root == dataFolder ? FolderName : "route-siege-" + FolderName)).FullName;
                var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                for (var attempt = 1; attempt <= 5; attempt++)
                {
                    var suffix = attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture);
                    var path = Path.Combine(folder, $"crash-{stamp}-{Environment.ProcessId}{suffix}.txt");
                    if (File.Exists(path)) continue;
                    // CreateNew: a report never replaces another one.
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(file, new UTF8Encoding(false));
                    writer.Write(text);
                    return path;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }
        return null;
    }

    public static string Text(Exception error, IReadOnlyList<string> recentLog, DateTime now)
    {
        var text = new StringBuilder();
        text.AppendLine($"{GameVersion.Describe()} crashed.");
        text.AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture)}");
        text.AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine($"Last log lines ({recentLog.Count}):");
        foreach (var line in recentLog) text.AppendLine(line);
        return text.ToString();
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
