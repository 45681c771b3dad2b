using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>
/// The UI font loaded at a ladder of pixel sizes (a font atlas holds one size), so text is drawn from the
/// atlas nearest above the size wanted and never blown up from a small one.
/// </summary>
internal sealed unsafe class FontBook : IDisposable
{
    public const string FontFile = "content/Fonts/Fredoka-Bold.ttf";

    private static readonly int[] Sizes = { 12, 16, 20, 26, 34, 44, 58, 76, 100 };

    private readonly Font[] fonts;
    private readonly bool loaded;

    /// <param name="path">The font file, already checked; null for the built-in font.</param>
    public FontBook(string? path)
    {
        fonts = new Font[Sizes.Length];
        if (path is null)
        {
            for (var i = 0; i < fonts.Length; i++) fonts[i] = Raylib.GetFontDefault();
            return;
        }
        // Printable ASCII and a few signs the game shows.
        var codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x00D7, 0x2026, 0x2013 }).ToArray();
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        loaded = true;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> from.</summary>
    public Font For(float pixelSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize) return fonts[i];
        }
        return fonts[^1];
    }

    /// <summary>Spacing between letters that suits a size.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    public float Measure(string text, float pixelSize) => Raylib.MeasureTextEx(For(pixelSize), text, pixelSize, Spacing(pixelSize)).X;

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var font in fonts) Raylib.UnloadFont(font);
    }
}
