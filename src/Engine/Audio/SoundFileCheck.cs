using System.Buffers.Binary;

namespace RouteSiege.Engine;

/// <summary>
/// Looks at a sound file before the decoder does: the decoder trusts the sizes a WAV file claims, so a
/// data chunk that says 2 GB makes it allocate 2 GB and read past the end. A clip must be a regular file
/// of at most <see cref="MaxBytes"/> bytes whose chunks fit in it.
/// </summary>
public static class SoundFileCheck
{
    /// <summary>A sound effect is tens of kilobytes; a clip file larger than this is refused.</summary>
    public const long MaxBytes = 32 * 1024 * 1024;

    /// <summary>Null when the file may be handed to the decoder; otherwise why not, to follow "the file …".</summary>
    public static string? Problem(string path)
    {
        var problem = FileCheck.Problem(path, MaxBytes, out var length);
        if (problem is not null) return problem;
        var extension = Path.GetExtension(path);
        if (!extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {ex.Message}";
        }
        if (bytes.LongLength != length) return "changed while it was read";
        return extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? WaveProblem(bytes) : OggProblem(bytes);
    }

    /// <summary>Null when <paramref name="wav"/> is a PCM or float WAV whose format and data chunks lie within it.</summary>
    public static string? WaveProblem(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8)) return "is not a WAV file (no RIFF/WAVE header)";
        var position = 12;
        var sawFormat = false;
        var blockAlign = 0;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(position + 4, 4));
            var body = position + 8;
            if (size > wav.Length - body) return $"claims {size:N0} bytes for its \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk, but only {wav.Length - body:N0} follow";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "has a format chunk too short to be one";
                var format = wav.Slice(body, (int)size);
                var encoding = BinaryPrimitives.ReadUInt16LittleEndian(format);
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // PCM, float and the extensible wrapper around them.
                if (encoding is not (1 or 3 or 0xFFFE)) return $"stores its samples in encoding {encoding}, not PCM or float";
                if (channels is < 1 or > 8) return $"has {channels} channels";
                if (rate is < 1000 or > 384_000) return $"has a sample rate of {rate:N0}";
                if (bits is not (8 or 16 or 24 or 32)) return $"has {bits}-bit samples";
                if (blockAlign != channels * bits / 8) return "has a block size that does not match its channels and sample size";
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat) return "puts its data before its format";
                if (size == 0) return "holds no samples";
                if (size % blockAlign != 0) return "holds data that is not a whole number of frames";
                return null;
            }
            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }
        return sawFormat ? "has no data chunk" : "has no format chunk";
    }

    private static string? OggProblem(ReadOnlySpan<byte> ogg) =>
        ogg.Length >= 4 && ogg[..4].SequenceEqual("OggS"u8) ? null : "is not an Ogg file (no OggS header)";
}
