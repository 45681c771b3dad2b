using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>
/// Makes the UI atlas's pixels: the font's glyphs rasterised large, turned into signed distances and stored at
/// <see cref="BaseSize"/> pixels, so sharp text with outlines draws at every size; the fields of the star, check and
/// lock sprites and the painted coin; then the mipmap levels, averaged here rather than on the GPU, where a software
/// renderer takes longer over them than over everything else at start-up. Needs no window.
/// </summary>
internal static unsafe class UiAtlasBuilder
{
    public const int BaseSize = 64;

    /// <summary>How far, in base texels, distances are kept on each side of a glyph's edge.</summary>
    public const int Spread = 10;

    public const int Oversample = 4;

    /// <summary>Texels round each glyph: its spread plus room for the drop under outlined text.</summary>
    public const int Padding = Spread + 4;

    public const int AtlasWidth = 1024;

    /// <summary>Printable ASCII and the few signs the game shows.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x00D7, 0x2026, 0x2013, 0x2014, 0x2022, 0x00B7, 0x2019, 0x201C, 0x201D }).ToArray();

    /// <summary>
    /// Bump whenever the pictures change (glyph fields, sprite shapes, the coin): a saved atlas made by an
    /// older recipe is then refused and rebuilt.
    /// </summary>
    public const int RecipeVersion = 1;

    /// <summary>Everything besides the font that decides the atlas's pixels, for the saved copy's key.</summary>
    public static string Recipe =>
        $"recipe {RecipeVersion}; base {BaseSize}; spread {Spread}; padding {Padding}; oversample {Oversample}; width {AtlasWidth}; " +
        $"sprite unit {SpriteFields.UnitTexels}; sprites {string.Join(',', SpriteFields.Names)},{Engine.UiSprites.Coin}; codepoints {string.Join(',', Codepoints)}";

    /// <param name="fontBytes">The TrueType file, or null to make the sprites alone.</param>
    public static UiAtlasImage Build(byte[]? fontBytes)
    {
        var cells = fontBytes is null ? new List<Cell>() : Rasterise(fontBytes);
        var spriteCells = new List<Cell>();
        foreach (var name in SpriteFields.Names) spriteCells.Add(new Cell { Codepoint = -1, Sprite = name });
        spriteCells.Add(new Cell { Codepoint = -1, Sprite = Engine.UiSprites.Coin });
        Parallel.ForEach(spriteCells, cell =>
        {
            if (cell.Sprite == Engine.UiSprites.Coin)
            {
                (cell.Pixels, cell.Colours) = CoinPicture.Build(Padding, Spread, out var coinSide);
                cell.Width = cell.Height = coinSide;
            }
            else
            {
                cell.Pixels = SpriteFields.Build(cell.Sprite!, Padding, Spread, out var side);
                cell.Width = cell.Height = side;
            }
        });
        cells.AddRange(spriteCells);
        var (atlas, height) = Pack(cells);
        var levels = UiAtlasImage.FullChain(AtlasWidth, height);
        var pixels = WithMipmaps(atlas, AtlasWidth, height, levels);

        var glyphs = new List<(int, SdfGlyph)>();
        var sprites = new List<(string, SpriteCell)>();
        foreach (var cell in cells)
        {
            var glyph = cell.Glyph;
            if (cell.Sprite is not null)
            {
                var halfU = SpriteFields.UnitTexels / (float)AtlasWidth;
                var halfV = SpriteFields.UnitTexels / (float)height;
                sprites.Add((cell.Sprite, new SpriteCell((glyph.U0 + glyph.U1) * 0.5f, (glyph.V0 + glyph.V1) * 0.5f, halfU, halfV)));
            }
            else glyphs.Add((cell.Codepoint, glyph));
        }
        return new UiAtlasImage(AtlasWidth, height, levels, pixels, glyphs, sprites);
    }

    /// <summary>
    /// Level 0 followed by each smaller level, every texel the mean of the 2×2 above it (an odd last row or column
    /// folds into its neighbour), channel by channel as the GPU's own mipmapping does.
    /// </summary>
    public static byte[] WithMipmaps(byte[] level0, int width, int height, int levels)
    {
        var pixels = new byte[UiAtlasImage.LevelBytes(width, height, levels)];
        Array.Copy(level0, pixels, level0.Length);
        var source = 0;
        var target = level0.Length;
        for (var level = 1; level < levels; level++)
        {
            var w = Math.Max(1, width / 2);
            var h = Math.Max(1, height / 2);
            for (var y = 0; y < h; y++)
            {
                var y0 = Math.Min(2 * y, height - 1);
                var y1 = Math.Min(2 * y + 1, height - 1);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1);
                    var x1 = Math.Min(2 * x + 1, width - 1);
                    var a = source + (y0 * width + x0) * 4;
                    var b = source + (y0 * width + x1) * 4;
                    var c = source + (y1 * width + x0) * 4;
                    var d = source + (y1 * width + x1) * 4;
                    var o = target + (y * w + x) * 4;
                    for (var ch = 0; ch < 4; ch++) pixels[o + ch] = (byte)((pixels[a + ch] + pixels[b + ch] + pixels[c + ch] + pixels[d + ch] + 2) >> 2);
                }
            }
            source = target;
            target += w * h * 4;
            width = w;
            height = h;
        }
        return pixels;
    }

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
