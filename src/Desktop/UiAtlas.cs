using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>One glyph of the distance-field atlas, in atlas texels at the atlas's base size.</summary>
internal readonly record struct SdfGlyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float U0, float V0, float U1, float V1)
{
    public bool Visible => Width > 0;
}

/// <summary>Where a sprite's field sits in the atlas: its centre and the half side of its unit square, in texture coordinates.</summary>
internal readonly record struct SpriteCell(float CentreU, float CentreV, float HalfU, float HalfV);

/// <summary>
/// The UI's one texture, a distance-field atlas: the font's glyphs, rasterised large, turned into signed
/// distances and stored at <see cref="BaseSize"/> pixels, so sharp text with outlines draws at every size;
/// and the fields of the star, check and lock sprites. Without the font file the glyphs are missing and
/// <see cref="Measure"/> falls back to an estimate.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int BaseSize = 64;

    /// <summary>How far, in base texels, distances are kept on each side of a glyph's edge.</summary>
    public const int Spread = 10;

    private const int Oversample = 4;
    /// <summary>Texels round each glyph: its spread plus room for the drop under outlined text.</summary>
    public const int Padding = Spread + 4;
    private const int AtlasWidth = 1024;

    /// <summary>Printable ASCII and the few signs the game shows.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x00D7, 0x2026, 0x2013, 0x2014, 0x2022, 0x00B7, 0x2019, 0x201C, 0x201D }).ToArray();

    private readonly SdfGlyph[] ascii = new SdfGlyph[128];
    private readonly Dictionary<int, SdfGlyph> others = new();
    private readonly Dictionary<string, SpriteCell> sprites = new();
    private readonly SdfGlyph fallback;

    /// <param name="fontPath">The font file, already checked; null for none (labels are then not drawn).</param>
    public UiAtlas(string? fontPath)
    {
        var cells = fontPath is not null ? Rasterise(File.ReadAllBytes(fontPath)) : new List<Cell>();
        Loaded = cells.Count > 0;
        foreach (var name in SpriteFields.Names)
        {
            var field = SpriteFields.Build(name, Padding, Spread, out var side);
            cells.Add(new Cell { Codepoint = -1, Sprite = name, Width = side, Height = side, Pixels = field });
        }
        var (coinField, coinColours) = CoinPicture.Build(Padding, Spread, out var coinSide);
        cells.Add(new Cell { Codepoint = -1, Sprite = Engine.UiSprites.Coin, Width = coinSide, Height = coinSide, Pixels = coinField, Colours = coinColours });
        var (atlas, height) = Pack(cells);
        fixed (byte* pixels = atlas)
        {
            TextureId = Rlgl.LoadTexture(pixels, AtlasWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
            // Small text and icons read from smaller levels instead of skipping texels.
            var levels = 1;
            Rlgl.GenTextureMipmaps(TextureId, AtlasWidth, height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        AtlasSize = new System.Numerics.Vector2(AtlasWidth, height);
        const int magFilter = 0x2800, minFilter = 0x2801, wrapS = 0x2802, wrapT = 0x2803, linear = 0x2601, linearMipmapNearest = 0x2701, clampToEdge = 0x812F;
        Rlgl.TextureParameters(TextureId, magFilter, linear);
        Rlgl.TextureParameters(TextureId, minFilter, linearMipmapNearest);
        Rlgl.TextureParameters(TextureId, wrapS, clampToEdge);
        Rlgl.TextureParameters(TextureId, wrapT, clampToEdge);
        foreach (var cell in cells)
        {
            var glyph = cell.Glyph;
            if (cell.Sprite is not null)
            {
                var half = new System.Numerics.Vector2(SpriteFields.UnitTexels) / AtlasSize;
                sprites[cell.Sprite] = new SpriteCell((glyph.U0 + glyph.U1) * 0.5f, (glyph.V0 + glyph.V1) * 0.5f, half.X, half.Y);
            }
            else if (cell.Codepoint < ascii.Length) ascii[cell.Codepoint] = glyph;
            else others[cell.Codepoint] = glyph;
        }
        fallback = ascii['?'];
    }

    /// <summary>Whether the font's glyphs are in the atlas.</summary>
    public bool Loaded { get; }

    /// <summary>The GL texture of the atlas: alpha holds the fields (0.5 is the edge), colour is white but in the coin.</summary>
    public uint TextureId { get; }

    public System.Numerics.Vector2 AtlasSize { get; } = System.Numerics.Vector2.One;

    /// <summary>Letter spacing that suits a size, added after every glyph but the last.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    /// <summary>The field of a star, check or lock sprite.</summary>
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

    /// <summary>The drawn width of <paramref name="text"/> at <paramref name="pixelSize"/>, matching how it is drawn.</summary>
    public float Measure(string text, float pixelSize)
    {
        if (!Loaded) return Engine.UiTextLayout.ApproximateWidth(text, pixelSize, true);
        if (text.Length == 0) return 0f;
        var scale = pixelSize / BaseSize;
        var width = 0f;
        foreach (var c in text) width += Glyph(c).Advance * scale;
        return width + Spacing(pixelSize) * (text.Length - 1);
    }

    public void Dispose() => Rlgl.UnloadTexture(TextureId);

    private sealed class Cell
    {
        public int Codepoint;
        public string? Sprite;
        public byte[]? Colours;
        public int Width;
        public int Height;
        public byte[] Pixels = Array.Empty<byte>();
        public float OffsetX;
        public float OffsetY;
        public float Advance;
        public SdfGlyph Glyph;
    }

    private static List<Cell> Rasterise(byte[] fontBytes)
    {
        var cells = new List<Cell>();
        var codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = fontBytes)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, fontBytes.Length, BaseSize * Oversample, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return cells;
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = glyphs[i];
                var cell = new Cell
                {
                    Codepoint = info.Value,
                    Advance = info.AdvanceX / (float)Oversample,
                };
                var image = info.Image;
                if (image.Data is not null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedGrayscale && info.Value != ' ')
                {
                    var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                    cell.OffsetX = info.OffsetX / (float)Oversample - Padding;
                    cell.OffsetY = info.OffsetY / (float)Oversample - Padding;
                    cell.Width = (image.Width + Oversample - 1) / Oversample + 2 * Padding;
                    cell.Height = (image.Height + Oversample - 1) / Oversample + 2 * Padding;
                    cell.Pixels = coverage;
                    // Kept for the distance pass below: the bitmap's own size.
                    cell.Glyph = new SdfGlyph(0, 0, image.Width, image.Height, 0, 0, 0, 0, 0);
                }
                cells.Add(cell);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        Parallel.ForEach(cells, cell =>
        {
            if (cell.Width > 0) cell.Pixels = BuildField(cell.Pixels, (int)cell.Glyph.Width, (int)cell.Glyph.Height, cell.Width, cell.Height);
        });
        return cells;
    }

    /// <summary>Distances at the large size, averaged down to base texels and stored as 0..255 with the edge at 128.</summary>
    private static byte[] BuildField(byte[] coverage, int bitmapWidth, int bitmapHeight, int cellWidth, int cellHeight)
    {
        var bigWidth = cellWidth * Oversample;
        var bigHeight = cellHeight * Oversample;
        var big = new byte[bigWidth * bigHeight];
        var margin = Padding * Oversample;
        for (var y = 0; y < bitmapHeight; y++)
        {
            Array.Copy(coverage, y * bitmapWidth, big, (y + margin) * bigWidth + margin, bitmapWidth);
        }
        var distances = DistanceField.Compute(big, bigWidth, bigHeight);
        var field = new byte[cellWidth * cellHeight];
        const float perSample = 1f / (Oversample * Oversample * Oversample);
        for (var y = 0; y < cellHeight; y++)
        {
            for (var x = 0; x < cellWidth; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < Oversample; sy++)
                {
                    var row = (y * Oversample + sy) * bigWidth + x * Oversample;
                    for (var sx = 0; sx < Oversample; sx++) sum += distances[row + sx];
                }
                // Mean distance in big pixels, divided once more by the oversampling: base texels.
                var distance = sum * perSample;
                var value = 0.5f - distance / (2f * Spread);
                field[y * cellWidth + x] = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
            }
        }
        return field;
    }

    /// <summary>Shelves of cells, tallest first, a texel apart.</summary>
    private static (byte[] Atlas, int Height) Pack(List<Cell> cells)
    {
        var order = cells.Where(c => c.Width > 0).OrderByDescending(c => c.Height).ToList();
        var x = 1;
        var y = 1;
        var shelf = 0;
        var places = new Dictionary<Cell, (int X, int Y)>();
        foreach (var cell in order)
        {
            if (x + cell.Width + 1 > AtlasWidth)
            {
                x = 1;
                y += shelf + 1;
                shelf = 0;
            }
            places[cell] = (x, y);
            x += cell.Width + 1;
            shelf = Math.Max(shelf, cell.Height);
        }
        var height = y + shelf + 1;
        height = (height + 3) & ~3;
        var atlas = new byte[AtlasWidth * height * 4];
        Array.Fill(atlas, (byte)255);
        for (var i = 3; i < atlas.Length; i += 4) atlas[i] = 0;
        foreach (var cell in cells)
        {
            if (cell.Width == 0)
            {
                cell.Glyph = new SdfGlyph(0, 0, 0, 0, cell.Advance, 0, 0, 0, 0);
                continue;
            }
            var (px, py) = places[cell];
            for (var row = 0; row < cell.Height; row++)
            {
                for (var col = 0; col < cell.Width; col++)
                {
                    var source = row * cell.Width + col;
                    var target = ((py + row) * AtlasWidth + px + col) * 4;
                    atlas[target + 3] = cell.Pixels[source];
                    if (cell.Colours is { } colours)
                    {
                        atlas[target] = colours[source * 3];
                        atlas[target + 1] = colours[source * 3 + 1];
                        atlas[target + 2] = colours[source * 3 + 2];
                    }
                }
            }
            cell.Glyph = new SdfGlyph(cell.OffsetX, cell.OffsetY, cell.Width, cell.Height, cell.Advance,
                px / (float)AtlasWidth, py / (float)height, (px + cell.Width) / (float)AtlasWidth, (py + cell.Height) / (float)height);
        }
        return (atlas, height);
    }
}
