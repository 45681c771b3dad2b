using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>One glyph of the distance-field atlas, in atlas texels at the atlas's base size.</summary>
internal readonly record struct SdfGlyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float U0, float V0, float U1, float V1)
{
    public bool Visible => Width > 0;
}

/// <summary>
/// The UI font as one distance-field atlas: glyphs are rasterised large, turned into signed distances and
/// stored at <see cref="BaseSize"/> pixels, so one texture draws sharp text with outlines at every size.
/// Without the font file (or a window) the atlas stays empty and <see cref="Measure"/> falls back to an estimate.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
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
    private readonly SdfGlyph fallback;

    public SdfFont(string fontPath)
    {
        if (!File.Exists(fontPath)) return;
        var bytes = File.ReadAllBytes(fontPath);
        var cells = Rasterise(bytes);
        if (cells.Count == 0) return;
        var (atlas, height) = Pack(cells);
        fixed (byte* pixels = atlas)
        {
            TextureId = Rlgl.LoadTexture(pixels, AtlasWidth, height, PixelFormat.UncompressedGrayscale, 1);
        }
        AtlasSize = new System.Numerics.Vector2(AtlasWidth, height);
        const int magFilter = 0x2800, minFilter = 0x2801, wrapS = 0x2802, wrapT = 0x2803, linear = 0x2601, clampToEdge = 0x812F;
        Rlgl.TextureParameters(TextureId, magFilter, linear);
        Rlgl.TextureParameters(TextureId, minFilter, linear);
        Rlgl.TextureParameters(TextureId, wrapS, clampToEdge);
        Rlgl.TextureParameters(TextureId, wrapT, clampToEdge);
        foreach (var cell in cells)
        {
            var glyph = cell.Glyph;
            if (cell.Codepoint < ascii.Length) ascii[cell.Codepoint] = glyph;
            else others[cell.Codepoint] = glyph;
        }
        fallback = ascii['?'];
        Loaded = true;
    }

    public bool Loaded { get; }

    /// <summary>The GL texture of the atlas (one channel: 0.5 is the glyph edge), 0 when not loaded.</summary>
    public uint TextureId { get; }

    public System.Numerics.Vector2 AtlasSize { get; } = System.Numerics.Vector2.One;

    /// <summary>Letter spacing that suits a size, added after every glyph but the last.</summary>
    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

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

    public void Dispose()
    {
        if (Loaded) Rlgl.UnloadTexture(TextureId);
    }

    private sealed class Cell
    {
        public int Codepoint;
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
        var atlas = new byte[AtlasWidth * height];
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
                Array.Copy(cell.Pixels, row * cell.Width, atlas, (py + row) * AtlasWidth + px, cell.Width);
            }
            cell.Glyph = new SdfGlyph(cell.OffsetX, cell.OffsetY, cell.Width, cell.Height, cell.Advance,
                px / (float)AtlasWidth, py / (float)height, (px + cell.Width) / (float)AtlasWidth, (py + cell.Height) / (float)height);
        }
        return (atlas, height);
    }
}
