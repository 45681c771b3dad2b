/*
 * Decides whether a font file may go on to be rasterised, answering null for yes and a phrase with
 * the reason for no. The path overload screens the file, reads it whole and passes the bytes to
 * the other overload, which runs a Reader made for that one call. Reader.Check fills the table
 * directory first, then runs its checks in a fixed order, because the header check sets the glyph
 * count and offset format that later ones use. Failures inside those checks are thrown as Damaged
 * and turned back into text in one place.
 */
using System.Buffers.Binary;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Looks at a TrueType font before the rasteriser does. The rasteriser trusts every offset and count in
/// the file, so a damaged font crashes the process inside it. A font is handed over only when every
/// table lies in the file with its checksum right, and the glyph outlines and character map it reads
/// stay within their tables.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>The game's font is about 50 KB; a font file larger than this is refused.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// A simple glyph counts as depth 1, so seven composites nested over a simple glyph pass and an
    /// eighth is refused.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    private static readonly string[] RequiredTables = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    /// <summary>Null when the font file may be rasterised; otherwise why not, to follow "the font …".</summary>
    public static string? Problem(string path)
    {
        var problem = FileCheck.Problem(path, MaxBytes);
        if (problem is not null) return problem;
        try
        {
            return Problem(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {ex.Message}";
        }
    }

    public static string? Problem(byte[] font)
    {
        try
        {
            return new Reader(font).Check();
        }
        catch (Damaged damage)
        {
            return damage.Message;
        }
    }

    /// <summary>
    /// The message becomes the result of Problem, so it has to read on from "the font".
    /// </summary>
    private sealed class Damaged(string message) : Exception(message);

    private sealed class Reader(byte[] font)
    {
        /// <summary>
        /// Filled only after the range test in Check, so each stored range lies inside the file and
        /// fits an int. A repeated tag keeps its last entry.
        /// </summary>
        private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
        private int glyphCount;
        private bool longOffsets;
        /// <summary>
        /// Holds glyphCount + 1 offsets from the start of glyf; glyph i runs from entry i up to
        /// entry i + 1.
        /// </summary>
        private int[] glyphStarts = [];
        /// <summary>
        /// Per glyph: 0 is not measured yet, -1 is being measured further up the call chain, and a
        /// positive number is the finished depth.
        /// </summary>
        private int[] compositeDepth = [];

        public string? Check()
        {
            if (font.Length < 12) return "is too short to be a font";
            var version = U32(0);
            if (version is not (0x00010000 or 0x74727565)) return "is not a TrueType font";
            var count = U16(4);
            if (count is 0 or > 64) return $"claims {count} tables";
            Need(12 + 16 * count, "its table directory runs past the end of the file");
            for (var i = 0; i < count; i++)
            {
                var record = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
                var sum = U32(record + 4);
                var offset = U32(record + 8);
                var length = U32(record + 12);
                // Subtracting instead of adding offset and length matters, since the sum of two
                // uints could wrap round and look small.
                if (offset > font.Length || length > font.Length - offset) return $"has its \"{tag}\" table past the end of the file";
                if (Checksum((int)offset, (int)length, tag == "head") != sum) return $"has a damaged \"{tag}\" table (its checksum is wrong)";
                tables[tag] = ((int)offset, (int)length);
            }
            foreach (var tag in RequiredTables)
            {
                if (!tables.ContainsKey(tag)) return $"has no \"{tag}\" table";
            }
            CheckHeader();
            CheckMetrics();
            CheckGlyphs();
            CheckCharacterMap();
            return null;
        }

        private void CheckHeader()
        {
            var (head, headLength) = tables["head"];
            if (headLength < 54 || U32(head + 12) != 0x5F0F3CF5) throw new Damaged("has a damaged \"head\" table");
            var format = (short)U16(head + 50);
            if (format is not (0 or 1)) throw new Damaged("has an unknown glyph offset format");
            longOffsets = format == 1;
            var (maxp, maxpLength) = tables["maxp"];
            if (maxpLength < 6) throw new Damaged("has a damaged \"maxp\" table");
            glyphCount = U16(maxp + 4);
            if (glyphCount == 0) throw new Damaged("has no glyphs");
        }

        private void CheckMetrics()
        {
            var (hhea, hheaLength) = tables["hhea"];
            if (hheaLength < 36) throw new Damaged("has a damaged \"hhea\" table");
            var metrics = U16(hhea + 34);
            if (metrics == 0 || metrics > glyphCount) throw new Damaged("has a damaged \"hhea\" table");
            // The first glyphs, as many as metrics says, take 4 bytes each and the rest 2: 100
            // glyphs with 90 metrics need 360 + 20 = 380 bytes.
            if (tables["hmtx"].Length < 4 * metrics + 2 * (glyphCount - metrics)) throw new Damaged("has a \"hmtx\" table too short for its glyphs");
        }

        private void CheckGlyphs()
        {
            var (loca, locaLength) = tables["loca"];
            var (glyf, glyfLength) = tables["glyf"];
            var entry = longOffsets ? 4 : 2;
            // One entry more than there are glyphs, because the last glyph's end is read from the
            // entry after it.
            if (locaLength < (glyphCount + 1) * entry) throw new Damaged("has a \"loca\" table too short for its glyphs");
            glyphStarts = new int[glyphCount + 1];
            for (var i = 0; i <= glyphCount; i++)
            {
                var at = loca + i * entry;
                // Short offsets are stored halved, so a stored 150 means byte 300.
                var start = longOffsets ? (long)U32(at) : U16(at) * 2L;
                // Offsets may repeat but not fall, so no glyph gets a negative length.
                if (start > glyfLength || (i > 0 && start < glyphStarts[i - 1])) throw new Damaged($"has a damaged glyph offset (glyph {i})");
                glyphStarts[i] = (int)start;
            }
            compositeDepth = new int[glyphCount];
            for (var i = 0; i < glyphCount; i++) CheckGlyph(glyf, i);
        }

        private void CheckGlyph(int glyf, int index)
        {
            var start = glyf + glyphStarts[index];
            var end = glyf + glyphStarts[index + 1];
            // Equal offsets mean a glyph with no outline, such as a space, which is valid.
            if (end == start) return;
            if (end - start < 10) throw Bad(index);
            var contours = (short)U16(start);
            // A negative contour count marks a composite glyph, hence the signed cast.
            if (contours >= 0) CheckSimpleGlyph(start, end, contours, index);
            else Depth(glyf, index);
        }

        private void CheckSimpleGlyph(int start, int end, int contours, int index)
        {
            var at = start + 10;
            if (at + 2 * contours + 2 > end) throw Bad(index);
            var points = 0;
            for (var c = 0; c < contours; c++)
            {
                // Each entry is the index of the contour's last point, so entries 3 and 7 give
                // running totals of 4 and 8 points. The totals must rise.
                var last = U16(at + 2 * c) + 1;
                if (last <= points && c > 0) throw Bad(index);
                points = last;
            }
            at += 2 * contours;
            var instructions = U16(at);
            at += 2 + instructions;
            long xBytes = 0, yBytes = 0;
            // One flag byte can cover several points through its repeat count, so p advances by
            // repeat. The coordinates are not read, only their byte lengths added up.
            for (var p = 0; p < points;)
            {
                if (at >= end) throw Bad(index);
                var flags = font[at++];
                var repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= end) throw Bad(index);
                    repeat += font[at++];
                }
                // Bit 2 means a one-byte x, bit 16 without it means no bytes, and neither means
                // two; y uses bits 4 and 32 alike. Flags 0x0A with a repeat byte of 3 cover 4
                // points: 4 x bytes and 8 y bytes.
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > end) throw Bad(index);
        }

        // A composite glyph is made of others; one that leads back to itself would never finish drawing.
        private int Depth(int glyf, int index)
        {
            switch (compositeDepth[index])
            {
                case > 0: return compositeDepth[index];
                case < 0: throw new Damaged($"has a glyph made of itself (glyph {index})");
            }
            var start = glyf + glyphStarts[index];
            var end = glyf + glyphStarts[index + 1];
            if (end == start || (short)U16(start) >= 0)
            {
                compositeDepth[index] = 1;
                return 1;
            }
            // Set before going into the parts, so if glyph 5 uses 7 and 7 uses 5, the second visit
            // to 5 finds -1 and stops.
            compositeDepth[index] = -1;
            var deepest = 0;
            var at = start + 10;
            while (true)
            {
                if (at + 4 > end) throw Bad(index);
                var flags = U16(at);
                var part = U16(at + 2);
                if (part >= glyphCount) throw Bad(index);
                // Four bytes of flags and glyph index, then the arguments and an optional scale.
                // Flags 0x29 give 4 + 4 + 2 = 10 bytes, and bit 0x20 says another part follows.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (at > end) throw Bad(index);
                deepest = Math.Max(deepest, Depth(glyf, part));
                if ((flags & 0x20) == 0) break;
            }
            if (deepest + 1 > MaxCompositeDepth) throw new Damaged($"has glyphs nested too deep (glyph {index})");
            compositeDepth[index] = deepest + 1;
            return deepest + 1;
        }

        private void CheckCharacterMap()
        {
            var (cmap, length) = tables["cmap"];
            if (length < 4) throw new Damaged("has a damaged \"cmap\" table");
            var count = U16(cmap + 2);
            if (4 + 8 * count > length) throw new Damaged("has a damaged \"cmap\" table");
            for (var i = 0; i < count; i++)
            {
                var offset = U32(cmap + 4 + 8 * i + 4);
                if (offset + 4 > length) throw new Damaged("has a character map past the end of its table");
                var sub = cmap + (int)offset;
                var room = length - (int)offset;
                var format = U16(sub);
                // The older formats keep a 16-bit length and the later ones a 32-bit length
                // further in. With under 8 bytes left the size is 0, which formats 12 and 13 then
                // fail below.
                long size = format switch
                {
                    0 or 2 or 4 or 6 => U16(sub + 2),
                    8 or 10 or 12 or 13 when room >= 8 => U32(sub + 4),
                    _ => 0,
                };
                if (size > room) throw new Damaged("has a character map longer than its table");
                if (format == 4) CheckSegmentMap(sub, (int)size);
                // 16 bytes of header and 12 per group, so 100 groups need 1216 bytes. The 12L
                // keeps a huge group count from overflowing.
                if (format is 12 or 13 && (size < 16 || 16 + 12L * U32(sub + 12) > size)) throw new Damaged("has a damaged character map");
            }
        }

        private void CheckSegmentMap(int sub, int size)
        {
            if (size < 14) throw new Damaged("has a damaged character map");
            // This field is twice the segment count, so the four two-byte arrays take 4 *
            // segments2 bytes: 39 segments store 78 and need 16 + 312 = 328.
            var segments2 = U16(sub + 6);
            if (segments2 % 2 != 0 || 16 + 4 * segments2 > size) throw new Damaged("has a damaged character map");
        }

        private Damaged Bad(int glyph) => new($"has a damaged outline (glyph {glyph})");

        private void Need(long end, string what)
        {
            if (end > font.Length) throw new Damaged(what);
        }

        /// <summary>
        /// Adds up big-endian 32-bit words, relying on uint wrap-around, with a short last word
        /// padded by zeros: bytes 1 2 3 4 5 give 0x01020304 + 0x05000000 = 0x06020304.
        /// </summary>
        private uint Checksum(int offset, int length, bool isHead)
        {
            uint sum = 0;
            for (var i = 0; i < length; i += 4)
            {
                uint word = 0;
                for (var b = 0; b < 4; b++) word = (word << 8) | (i + b < length ? font[offset + i + b] : 0u);
                // The head table's checksum is taken with its whole-file adjustment as zero.
                if (isHead && i == 8) word = 0;
                sum += word;
            }
            return sum;
        }

        /// <summary>
        /// Guards the end of the file only; staying within a table or glyph is up to the caller.
        /// </summary>
        private int U16(int at)
        {
            if (at < 0 || at + 2 > font.Length) throw new Damaged("is cut short");
            return BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        }

        private uint U32(long at)
        {
            if (at < 0 || at + 4 > font.Length) throw new Damaged("is cut short");
            return BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan((int)at));
        }
    }
}
