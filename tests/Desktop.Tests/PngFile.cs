/*
 * Decodes a PNG into its size and four bytes per pixel, top row first, so that tests can check
 * single pixels. Read walks the chunks, joins the compressed data, inflates it whole, undoes the
 * row filters with help from Paeth, and last widens RGB to RGBA. Rows are rebuilt top down and
 * left to right, because a filtered byte is predicted from neighbours already decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RouteSiege.Desktop.Tests;

/// <summary>Just enough PNG reading to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class PngFile
{
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(bytes) != 0x89504E470D0A1A0A) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read here.") };
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // Length and type take eight bytes before the data, and a four-byte checksum follows
            // it, skipped unchecked: a 13-byte IHDR at 8 leads to 33.
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row starts with its filter byte, hence stride + 1 here and plain
            // stride in the output.
            var filter = rows[y * (stride + 1)];
            var source = rows.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // The left neighbour is a whole pixel back, so red is predicted from red;
                // neighbours outside the picture count as 0. The cast keeps sums modulo 256: 250
                // plus 10 gives 4.
                int a = x >= channels ? row[x - channels] : 0, b = above[x], c = x >= channels ? above[x - channels] : 0;
                row[x] = (byte)(source[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                });
            }
        }
        if (channels == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * 3];
            rgba[i * 4 + 1] = pixels[i * 3 + 1];
            rgba[i * 4 + 2] = pixels[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b. With a = 50, b = 60, c = 40, p is 70, the distances are 20, 10 and
        // 30, and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
