/*
 * Checks the UI atlas saved beside the game against one built afresh from the font, and checks
 * that the reader turns down copies it must not use. Saved writes the fresh atlas to memory under
 * a key computed from the font's bytes; Changed and plain slicing then damage that copy, and
 * UiAtlasFile.TryRead has to return null with a reason. Further tests cover the fallback to
 * building at start-up, paths that are not regular files, and the arithmetic of the mipmaps.
 */
namespace RouteSiege.Desktop.Tests;

/// <summary>The saved UI atlas the game ships: that it is what the builder makes today, and that no damaged copy gets past the reader.</summary>
public sealed class UiAtlasFileTests
{
    private static readonly string Output = AppContext.BaseDirectory;
    private static readonly Lazy<byte[]> Font = new(() => File.ReadAllBytes(Path.Combine(Output, FontBook.FontFile)));
    /// <summary>
    /// xUnit makes a new instance for each test, so static lazies let the tests share one read of
    /// the font and one build of the atlas. The arrays are shared as well: a test must copy them
    /// before it alters a byte.
    /// </summary>
    private static readonly Lazy<UiAtlasImage> Built = new(() => UiAtlasBuilder.Build(Font.Value));

    [Fact]
    public void The_shipped_atlas_is_what_the_builder_makes_from_the_font()
    {
        var shipped = UiAtlasFile.TryRead(Path.Combine(Output, UiAtlas.SavedFile), UiAtlasFile.KeyFor(Font.Value), out var problem);
        Assert.True(shipped is not null, $"The shipped atlas is refused: {problem}. Remake it with: dotnet run --project tools/UiAtlas");
        var built = Built.Value;
        Assert.Equal((built.Width, built.Height, built.Levels), (shipped.Width, shipped.Height, shipped.Levels));
        Assert.Equal(built.Glyphs, shipped.Glyphs);
        Assert.Equal(built.Sprites, shipped.Sprites);
        Assert.True(built.Pixels.AsSpan().SequenceEqual(shipped.Pixels),
            "The shipped atlas's pictures differ from what the builder makes now: remake it with dotnet run --project tools/UiAtlas, and raise UiAtlasBuilder.RecipeVersion.");
    }

    public static TheoryData<string> Damages => new() { "empty", "other magic", "cut in the header", "cut in the tables", "cut in the pixels", "a pixel byte changed", "a glyph's place changed", "garbage after the tables" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_copy_is_refused_with_a_reason(string damage)
    {
        var key = UiAtlasFile.KeyFor(Font.Value);
        var whole = Saved(key);
        // The deflated pixels end the file, so what lies before them is the header and the tables.
        // The cases below aim their damage by this boundary.
        var tablesEnd = whole.Length - CompressedLength(whole);
        var bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "other magic" => Changed(whole, 0),
            "cut in the header" => whole[..20],
            "cut in the tables" => whole[..(tablesEnd / 2)],
            "cut in the pixels" => whole[..(tablesEnd + (whole.Length - tablesEnd) / 2)],
            "a pixel byte changed" => Changed(whole, tablesEnd + (whole.Length - tablesEnd) / 2),
            "a glyph's place changed" => Changed(whole, tablesEnd / 2),
            "garbage after the tables" => [.. whole[..tablesEnd], .. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // An exception would fail the test too: damage has to come back as null and a reason.
        var read = UiAtlasFile.TryRead(new MemoryStream(bytes), key, out var problem);
        Assert.Null(read);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Fact]
    public void A_copy_made_from_another_font_is_refused()
    {
        var otherFont = Font.Value.ToArray();
        otherFont[^1] ^= 0xFF;
        // The copy itself is whole and only the expected key differs, by one flipped font byte, so
        // the reason has to name the font and not damage.
        var read = UiAtlasFile.TryRead(new MemoryStream(Saved(UiAtlasFile.KeyFor(Font.Value))), UiAtlasFile.KeyFor(otherFont), out var problem);
        Assert.Null(read);
        Assert.Contains("another font", problem);
    }

    [Fact]
    public void Start_up_builds_the_atlas_when_the_saved_copy_is_damaged()
    {
        var folder = Directory.CreateTempSubdirectory("rs-atlas").FullName;
        try
        {
            var saved = Path.Combine(folder, "ui-atlas.bin");
            var bytes = Saved(UiAtlasFile.KeyFor(Font.Value));
            // Ten bytes from the end is still inside the compressed data, ahead of the 4-byte
            // checksum that closes a zlib stream, so the header and tables stay intact.
            File.WriteAllBytes(saved, Changed(bytes, bytes.Length - 10));
            var (image, note) = UiAtlas.Prepare(Path.Combine(Output, FontBook.FontFile), saved);
            Assert.Contains("not used", note);
            Assert.True(image.Pixels.AsSpan().SequenceEqual(Built.Value.Pixels));
            Assert.Equal(Built.Value.Glyphs, image.Glyphs);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [LinuxFact]
    public void A_fifo_or_a_folder_where_the_saved_copy_should_be_is_refused_without_waiting()
    {
        var folder = Directory.CreateTempSubdirectory("rs-atlas").FullName;
        try
        {
            var fifo = Path.Combine(folder, "ui-atlas.bin");
            // Opening a FIFO to read normally blocks until a writer opens it, and none ever does
            // here. A reader that opened the path without looking at its kind would hang the test.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();
            var key = UiAtlasFile.KeyFor(Font.Value);
            Assert.Null(UiAtlasFile.TryRead(fifo, key, out var problem));
            Assert.Contains("FIFO", problem);
            Assert.Null(UiAtlasFile.TryRead(folder, key, out problem));
            Assert.Contains("folder", problem);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_mipmap_level_averages_the_texels_above_it()
    {
        // A 3x2 level 0: the odd last column folds into its neighbour.
        byte[] level0 =
        [
            0, 0, 0, 0, 100, 100, 100, 100, 200, 200, 200, 200,
            40, 40, 40, 40, 60, 60, 60, 60, 255, 255, 255, 255,
        ];
        // Halving 3x2 gives a single 1x1 level, so the result is 24 + 4 = 28 bytes. Its texel is
        // (0 + 100 + 40 + 60) / 4 = 50 in each channel; the last column's 200 and 255 do not enter
        // into it.
        var pixels = UiAtlasBuilder.WithMipmaps(level0, 3, 2, UiAtlasImage.FullChain(3, 2));
        Assert.Equal(UiAtlasImage.LevelBytes(3, 2, 2), pixels.Length);
        Assert.Equal(new byte[] { 50, 50, 50, 50 }, pixels[level0.Length..]);
    }

    private static byte[] Saved(byte[] key)
    {
        var stream = new MemoryStream();
        UiAtlasFile.Write(stream, key, Built.Value);
        return stream.ToArray();
    }

    /// <summary>Bytes of the deflated pixels at the end of a saved copy.</summary>
    private static int CompressedLength(byte[] whole)
    {
        var deflated = new MemoryStream();
        // Disposing the deflater writes its final block and checksum, so the length is right only
        // after this statement. The settings must match the writer's byte for byte, which the
        // assertion below confirms.
        using (var deflate = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(Built.Value.Pixels);
        Assert.True(whole.AsSpan(whole.Length - (int)deflated.Length).SequenceEqual(deflated.ToArray()), "the saved copy does not end in its deflated pixels");
        return (int)deflated.Length;
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a value other than zero changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }
}
