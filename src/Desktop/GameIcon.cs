using System.Numerics;
using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>
/// The program's icon: the game's coin, painted by the same code as the coin sprite, on a clear ground.
/// The window sets it at start-up; packaging writes it out as a PNG for the desktop entry.
/// </summary>
internal static class GameIcon
{
    public const int WindowSide = 64;
    public const int FileSide = 256;
    private const int Subsamples = 3;

    /// <summary>The icon's pixels, RGBA, straight alpha, row by row from the top.</summary>
    public static byte[] Pixels(int side)
    {
        var pixels = new byte[side * side * 4];
        // A little margin so the coin's dark edge is not cut by the icon's border.
        var radius = side * 0.47f;
        var px = 1f / radius;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var colour = Vector3.Zero;
                var cover = 0f;
                for (var sy = 0; sy < Subsamples; sy++)
                {
                    for (var sx = 0; sx < Subsamples; sx++)
                    {
                        var u = new Vector2(x + (sx + 0.5f) / Subsamples - side * 0.5f, side * 0.5f - y - (sy + 0.5f) / Subsamples) / radius;
                        if (u.Length() > 1f) continue;
                        colour += CoinPicture.Paint(u, px);
                        cover += 1f;
                    }
                }
                var i = (y * side + x) * 4;
                if (cover == 0f) continue;
                colour /= cover;
                pixels[i] = RouteSiege.Engine.Color.ToByte(colour.X);
                pixels[i + 1] = RouteSiege.Engine.Color.ToByte(colour.Y);
                pixels[i + 2] = RouteSiege.Engine.Color.ToByte(colour.Z);
                pixels[i + 3] = RouteSiege.Engine.Color.ToByte(cover / (Subsamples * Subsamples));
            }
        }
        return pixels;
    }

    /// <summary>Gives the open window its icon, painted beforehand by <see cref="Pixels"/> at <see cref="WindowSide"/>.</summary>
    public static void SetOnWindow(byte[] pixels) => WithImage(WindowSide, pixels, Raylib.SetWindowIcon);

    /// <summary>Writes the icon as a PNG (no window needed). Returns an error message, or null.</summary>
    public static string? Export(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var written = false;
            WithImage(FileSide, Pixels(FileSide), image => written = Raylib.ExportImage(image, full));
            return written ? null : $"the icon could not be written to {full}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    private static unsafe void WithImage(int side, byte[] pixels, Action<Image> use)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = side,
                Height = side,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            use(image);
        }
    }
}
