using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>
/// The UI font loaded at a ladder of pixel sizes (a font atlas holds one size), so text is drawn from the
/// atlas nearest above the size wanted and never blown up from a small one. Each size is loaded the first
/// time it is drawn, not at start-up.
/// </summary>
internal sealed unsafe class FontBook : IDisposable
{
    public const string FontFile = "content/Fonts/Fredoka-Bold.ttf";

    private static readonly int[] Sizes = { 12, 16, 20, 26, 34, 44, 58, 76, 100 };

    /// <summary>Printable ASCII and a few signs the game shows.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x00D7, 0x2026, 0x2013 }).ToArray();

    private readonly string path;
    private readonly Font?[] fonts = new Font?[Sizes.Length];
    private bool? usable;

    public FontBook(string baseDirectory) => path = Path.Combine(baseDirectory, FontFile);

    // Checked as the UI atlas's font is, so a damaged file never reaches the rasteriser; at the first size drawn,
    // not as the window opens, since the loading screen draws none.
    private bool Usable => usable ??= FontFileCheck.Problem(path) is null;

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> from.</summary>
    public Font For(float pixelSize)
    {
        var index = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
            {
                index = i;
                break;
            }
        }
        return fonts[index] ??= Load(index);
    }

    /// <summary>Spacing between letters that suits a size.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    public float Measure(string text, float pixelSize) => Raylib.MeasureTextEx(For(pixelSize), text, pixelSize, Spacing(pixelSize)).X;

    public void Dispose()
    {
        if (usable != true) return;
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } font) Raylib.UnloadFont(font);
            fonts[i] = null;
        }
    }

    private Font Load(int index)
    {
        if (!Usable) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, Sizes[index], Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
