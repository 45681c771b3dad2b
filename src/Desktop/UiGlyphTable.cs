namespace RouteSiege.Desktop;

/// <summary>
/// Where the atlas keeps each glyph and sprite, looked up by character and name. Made from the atlas's image
/// with no window, on the core that reads the atlas, so the first frame neither fills nor first compiles it.
/// </summary>
internal sealed class UiGlyphTable
{
    private readonly SdfGlyph[] ascii = new SdfGlyph[128];
    private readonly Dictionary<int, SdfGlyph> others = new();
    private readonly Dictionary<string, SpriteCell> sprites = new();
    private readonly SdfGlyph fallback;

    public UiGlyphTable(UiAtlasImage image)
    {
        foreach (var (codepoint, glyph) in image.Glyphs)
        {
            if (codepoint < ascii.Length) ascii[codepoint] = glyph;
            else others[codepoint] = glyph;
        }
        foreach (var (name, cell) in image.Sprites) sprites[name] = cell;
        HasGlyphs = image.Glyphs.Count > 0;
        fallback = ascii['?'];
        // The first frame's text looks glyphs up both ways.
        others.TryGetValue(0, out _);
        sprites.TryGetValue("", out _);
    }

    /// <summary>Whether the font's glyphs are in the atlas.</summary>
    public bool HasGlyphs { get; }

    public SpriteCell Sprite(string name) => sprites[name];

    public SdfGlyph Glyph(char c)
    {
        if (c < ascii.Length)
        {
            var glyph = ascii[c];
            return glyph.Advance > 0 || c == ' ' ? glyph : fallback;
        }
        return others.TryGetValue(c, out var other) ? other : fallback;
    }
}
