using System.Text;

namespace RouteSiege.Game;

/// <summary>
/// Writes a file so that a crash or a full disk midway leaves the old file whole: the text goes to a
/// temporary file beside it, reaches the disk, then takes the old one's place in one step.
/// </summary>
public static class AtomicFile
{
    /// <summary>Null when written; otherwise why not (the old file, if any, is untouched).</summary>
    public static string? TryWriteAllText(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is harmless; the next save replaces it.
            }
            return ex.Message;
        }
    }
}
