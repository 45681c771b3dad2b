using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// The UI's one texture, a distance-field atlas of the font's glyphs and the sprites (see <see cref="UiAtlasBuilder"/>),
/// so sharp text with outlines draws at every size. Without the font file the glyphs are missing and
/// <see cref="Measure"/> falls back to an estimate.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int BaseSize = UiAtlasBuilder.BaseSize;

    /// <summary>How far, in base texels, distances are kept on each side of a glyph's edge.</summary>
    public const int Spread = UiAtlasBuilder.Spread;

    /// <summary>Texels round each glyph: its spread plus room for the drop under outlined text.</summary>
    public const int Padding = UiAtlasBuilder.Padding;

    /// <summary>The saved atlas shipped beside the font, made by tools/UiAtlas.</summary>
    public const string SavedFile = "content/Fonts/ui-atlas.bin";

    private readonly UiGlyphTable table;

    /// <summary>Uploads <paramref name="image"/>, whose glyphs <paramref name="glyphs"/> finds; needs the window.</summary>
    public UiAtlas(UiAtlasImage image, UiGlyphTable glyphs)
    {
        table = glyphs;
        fixed (byte* pixels = image.Pixels)
        {
            // Every level at once: the GPU's own mipmapping is slow on software renderers.
            TextureId = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, image.Levels);
        }
        AtlasSize = new System.Numerics.Vector2(image.Width, image.Height);
        const int magFilter = 0x2800, minFilter = 0x2801, wrapS = 0x2802, wrapT = 0x2803, linear = 0x2601, linearMipmapNearest = 0x2701, clampToEdge = 0x812F;
        Rlgl.TextureParameters(TextureId, magFilter, linear);
        // Small text and icons read from smaller levels instead of skipping texels.
        Rlgl.TextureParameters(TextureId, minFilter, linearMipmapNearest);
        Rlgl.TextureParameters(TextureId, wrapS, clampToEdge);
        Rlgl.TextureParameters(TextureId, wrapT, clampToEdge);
    }

    /// <summary>
    /// The atlas's pixels for the font at <paramref name="fontPath"/>: the saved copy at <paramref name="savedPath"/> when
    /// it was made from this font by this recipe, else built afresh (about a third of a second), with a note for the
    /// log saying why. Needs no window, so it can run while the window opens.
    /// </summary>
    public static (UiAtlasImage Image, string? Note) Prepare(string fontPath, string savedPath)
    {
        byte[]? font = null;
        string? note = null;
        try
        {
            // The rasteriser trusts the file's offsets: a damaged font would crash the game inside it.
            if (FontFileCheck.Problem(fontPath) is { } damage) note = $"The UI font {fontPath} {damage}; it is not used. ";
            else font = File.ReadAllBytes(fontPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            note = $"The UI font {fontPath} cannot be read: {ex.Message}. ";
        }
        var key = UiAtlasFile.KeyFor(font);
        if (UiAtlasFile.TryRead(savedPath, key, out var problem) is { } saved) return (saved, note);
        note += $"The saved UI atlas {savedPath} is not used ({problem}): building the atlas.";
        return (UiAtlasBuilder.Build(font), note);
    }

    /// <summary>Whether the font's glyphs are in the atlas.</summary>
    public bool Loaded => table.HasGlyphs;

    /// <summary>The GL texture of the atlas: alpha holds the fields (0.5 is the edge), colour is white but in the coin.</summary>
    public uint TextureId { get; }

    public System.Numerics.Vector2 AtlasSize { get; } = System.Numerics.Vector2.One;

    /// <summary>Letter spacing that suits a size, added after every glyph but the last.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    /// <summary>The field of a star, check or lock sprite.</summary>
    public SpriteCell Sprite(string name) => table.Sprite(name);

    public SdfGlyph Glyph(char c) => table.Glyph(c);

    /// <summary>The drawn width of <paramref name="text"/> at <paramref name="pixelSize"/>, matching how it is drawn.</summary>
    public float Measure(string text, float pixelSize)
    {
        if (!Loaded) return UiTextLayout.ApproximateWidth(text, pixelSize, true);
        if (text.Length == 0) return 0f;
        var scale = pixelSize / BaseSize;
        var width = 0f;
        foreach (var c in text) width += Glyph(c).Advance * scale;
        return width + Spacing(pixelSize) * (text.Length - 1);
    }

    public void Dispose() => Rlgl.UnloadTexture(TextureId);
}
