namespace RouteSiege.Desktop;

/// <summary>One glyph of the distance-field atlas, in atlas texels at the atlas's base size.</summary>
internal readonly record struct SdfGlyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float U0, float V0, float U1, float V1)
{
    public bool Visible => Width > 0;
}

/// <summary>Where a sprite's field sits in the atlas: its centre and the half side of its unit square, in texture coordinates.</summary>
internal readonly record struct SpriteCell(float CentreU, float CentreV, float HalfU, float HalfV);

/// <summary>
/// The UI atlas before it goes to the GPU: RGBA pixels of every mipmap level, largest first, each half the one
/// before (at least 1), and where every glyph and sprite sits. Built from the font or read back from a saved copy.
/// </summary>
internal sealed class UiAtlasImage
{
    public UiAtlasImage(int width, int height, int levels, byte[] pixels, IReadOnlyList<(int Codepoint, SdfGlyph Glyph)> glyphs, IReadOnlyList<(string Name, SpriteCell Cell)> sprites)
    {
        if (pixels.Length != LevelBytes(width, height, levels)) throw new ArgumentException("The pixels do not fill the levels.", nameof(pixels));
        Width = width;
        Height = height;
        Levels = levels;
        Pixels = pixels;
        Glyphs = glyphs;
        Sprites = sprites;
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public byte[] Pixels { get; }

    /// <summary>The font's glyphs; empty when the atlas was made without the font.</summary>
    public IReadOnlyList<(int Codepoint, SdfGlyph Glyph)> Glyphs { get; }

    public IReadOnlyList<(string Name, SpriteCell Cell)> Sprites { get; }

    /// <summary>Levels down to a single texel, as the window library and OpenGL count them.</summary>
    public static int FullChain(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of <paramref name="levels"/> RGBA levels from <paramref name="width"/> × <paramref name="height"/> down.</summary>
    public static long LevelBytes(int width, int height, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += 4L * width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }
}
