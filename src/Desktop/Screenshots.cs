using System.Globalization;
using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>Saves what the window shows to a PNG file of our choosing.</summary>
internal static class Screenshots
{
    /// <summary>
    /// Call between drawing and the end of the frame: flushes pending drawing, reads the window back and
    /// writes the file (creating its folder). Returns an error message, or null on success.
    /// </summary>
    public static string? Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                return Raylib.ExportImage(image, full) ? null : $"the picture could not be written to {full}";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>A new file name in <paramref name="folder"/> for a screenshot taken now.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"route-siege-{stamp}.png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"route-siege-{stamp}-{n}.png");
        return path;
    }
}
