using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace RouteSiege.Desktop;

/// <summary>
/// A saved UI atlas, so start-up need not build one: a header with the key of what it was made from (a hash of the
/// font's bytes and the builder's recipe), the size and the glyph and sprite tables, a hash of the tables and the
/// pixels, and the pixels, deflated.
/// Reading never throws: a file that is missing, damaged, cut short or made from another font or recipe is
/// refused with the reason, and the caller builds the atlas instead.
/// </summary>
internal static class UiAtlasFile
{
    private static readonly byte[] Magic = "RSUIATL2"u8.ToArray();
    private const int MaxGlyphs = 4096;
    private const int MaxSprites = 256;
    private const int MaxHeight = 8192;
    private const int DigestLength = 16;
    private const long MaxFileBytes = 64L * 1024 * 1024;
    private const int MaxTablesBytes = 1024 * 1024;

    /// <summary>What an atlas built now from <paramref name="fontBytes"/> would be keyed by.</summary>
    public static byte[] KeyFor(byte[]? fontBytes)
    {
        // Not a cryptographic hash: those need the system's crypto library, which a machine may lack.
        var hash = new XxHash128();
        hash.Append(Encoding.UTF8.GetBytes(UiAtlasBuilder.Recipe));
        hash.Append(fontBytes is null ? "no font"u8 : fontBytes);
        return hash.GetCurrentHash();
    }

    public static void Write(Stream stream, byte[] key, UiAtlasImage image)
    {
        var tables = new MemoryStream();
        using (var table = new BinaryWriter(tables, Encoding.UTF8, leaveOpen: true))
        {
            table.Write(image.Width);
            table.Write(image.Height);
            table.Write(image.Levels);
            table.Write(image.Glyphs.Count);
            foreach (var (codepoint, g) in image.Glyphs)
            {
                table.Write(codepoint);
                foreach (var value in new[] { g.OffsetX, g.OffsetY, g.Width, g.Height, g.Advance, g.U0, g.V0, g.U1, g.V1 }) table.Write(value);
            }
            table.Write(image.Sprites.Count);
            foreach (var (name, cell) in image.Sprites)
            {
                table.Write(name);
                table.Write(cell.CentreU);
                table.Write(cell.CentreV);
                table.Write(cell.HalfU);
                table.Write(cell.HalfV);
            }
        }
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(key);
        writer.Write((int)tables.Length);
        writer.Write(tables.ToArray());
        writer.Write(Digest(tables.ToArray(), image.Pixels));
        writer.Flush();
        using (var deflate = new ZLibStream(stream, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(image.Pixels);
    }

    public static void Write(string path, byte[] key, UiAtlasImage image)
    {
        using var file = File.Create(path);
        Write(file, key, image);
    }

    /// <summary>The atlas saved at <paramref name="path"/> if it is whole and made with <paramref name="key"/>; otherwise null and why.</summary>
    public static UiAtlasImage? TryRead(string path, byte[] key, out string? problem)
    {
        try
        {
            // Opening a FIFO would wait for a writer for ever; a huge file is no atlas of ours.
            if (Engine.FileCheck.Problem(path, MaxFileBytes) is { } notAFile)
            {
                problem = $"it {notAFile}";
                return null;
            }
            using var file = File.OpenRead(path);
            return TryRead(file, key, out problem);
        }
        catch (IOException ex)
        {
            problem = $"it cannot be read ({ex.Message})";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"it cannot be read ({ex.Message})";
            return null;
        }
    }

    public static UiAtlasImage? TryRead(Stream stream, byte[] key, out string? problem)
    {
        try
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return Refuse("it is not a saved UI atlas", out problem);
            if (!reader.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) return Refuse("it was made from another font or by another version of the game", out problem);
            var tablesLength = reader.ReadInt32();
            if (tablesLength is < 12 or > MaxTablesBytes) return Refuse("its tables are damaged", out problem);
            var tables = reader.ReadBytes(tablesLength);
            var digest = reader.ReadBytes(DigestLength);
            using var table = new BinaryReader(new MemoryStream(tables), Encoding.UTF8);
            var width = table.ReadInt32();
            var height = table.ReadInt32();
            var levels = table.ReadInt32();
            if (width != UiAtlasBuilder.AtlasWidth || height is < 1 or > MaxHeight || levels != UiAtlasImage.FullChain(width, height))
                return Refuse("its size is wrong", out problem);
            var pixels = new byte[UiAtlasImage.LevelBytes(width, height, levels)];
            using (var inflate = new ZLibStream(stream, CompressionMode.Decompress, leaveOpen: true)) inflate.ReadExactly(pixels);
            // Tables and pixels are checked together before either is believed.
            if (!Digest(tables, pixels).AsSpan().SequenceEqual(digest)) return Refuse("its contents are damaged", out problem);
            var glyphCount = table.ReadInt32();
            if (glyphCount is < 0 or > MaxGlyphs) return Refuse("its glyph table is damaged", out problem);
            var glyphs = new List<(int, SdfGlyph)>(glyphCount);
            for (var i = 0; i < glyphCount; i++)
            {
                var codepoint = table.ReadInt32();
                var g = new SdfGlyph(table.ReadSingle(), table.ReadSingle(), table.ReadSingle(), table.ReadSingle(), table.ReadSingle(),
                    table.ReadSingle(), table.ReadSingle(), table.ReadSingle(), table.ReadSingle());
                if (codepoint is < 0 or > 0x10FFFF) return Refuse("its glyph table is damaged", out problem);
                glyphs.Add((codepoint, g));
            }
            var spriteCount = table.ReadInt32();
            if (spriteCount is < 0 or > MaxSprites) return Refuse("its sprite table is damaged", out problem);
            var sprites = new List<(string, SpriteCell)>(spriteCount);
            for (var i = 0; i < spriteCount; i++)
            {
                sprites.Add((table.ReadString(), new SpriteCell(table.ReadSingle(), table.ReadSingle(), table.ReadSingle(), table.ReadSingle())));
            }
            problem = null;
            return new UiAtlasImage(width, height, levels, pixels, glyphs, sprites);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            return Refuse($"it is damaged ({ex.Message})", out problem);
        }
    }

    private static byte[] Digest(byte[] tables, byte[] pixels)
    {
        var hash = new XxHash128();
        hash.Append(tables);
        hash.Append(pixels);
        return hash.GetCurrentHash();
    }

    private static UiAtlasImage? Refuse(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
