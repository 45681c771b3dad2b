using System.Buffers;
using RouteSiege.Engine;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace RouteSiege.Game;

/// <summary>
/// Reads stage files (JSON with comments and trailing commas). Every failure comes back as
/// <see cref="StageError"/>s naming the file and the element; the Try forms never throw.
/// </summary>
public static class StageFile
{
    public const int SupportedVersion = 1;

    /// <summary>A hand-made stage is a few kilobytes; anything this big is not one.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private const int MaxDepth = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>The stage in <paramref name="json"/>; throws <see cref="StageFormatException"/> when it is not a sound stage.</summary>
    public static StageDefinition Parse(string json, string fileName)
        => TryParse(json, fileName, out var stage, out var errors) ? stage : throw new StageFormatException(errors);

    public static bool TryParse(string json, string fileName, [NotNullWhen(true)] out StageDefinition? stage, out IReadOnlyList<StageError> errors)
    {
        var found = new List<StageError>();
        errors = found;
        stage = null;
        if (json.Length > MaxFileBytes)
        {
            found.Add(new StageError(fileName, "", $"the text is {json.Length:N0} characters; a stage file may be at most {MaxFileBytes:N0} bytes"));
            return false;
        }
        stage = ParseText(json, fileName, found, validate: true);
        return stage is not null;
    }

    /// <summary>
    /// For the stage editor: the stage in the file when its shape can be read, even if it breaks the rules
    /// (those problems are in <paramref name="errors"/>), so a designer can open a broken stage and mend it.
    /// </summary>
    public static bool TryLoadForEditing(string path, [NotNullWhen(true)] out StageDefinition? stage, out IReadOnlyList<StageError> errors)
    {
        var found = new List<StageError>();
        errors = found;
        stage = null;
        var text = ReadText(path, Path.GetFileName(path), found);
        if (text is null) return false;
        stage = ParseText(text, Path.GetFileName(path), found, validate: false);
        if (stage is not null) found.AddRange(StageValidator.Validate(stage, Path.GetFileName(path)));
        return stage is not null;
    }

    /// <summary>The stage in the file at <paramref name="path"/>; throws <see cref="StageFormatException"/> when missing, unreadable or wrong.</summary>
    public static StageDefinition Load(string path)
        => TryLoad(path, out var stage, out var errors) ? stage : throw new StageFormatException(errors);

    public static bool TryLoad(string path, [NotNullWhen(true)] out StageDefinition? stage, out IReadOnlyList<StageError> errors)
    {
        var fileName = Path.GetFileName(path);
        var found = new List<StageError>();
        errors = found;
        stage = null;
        var text = ReadText(path, fileName, found);
        if (text is null) return false;
        stage = ParseText(text, fileName, found, validate: true);
        return stage is not null;
    }

    private static string? ReadText(string path, string fileName, List<StageError> errors)
    {
        try
        {
            switch (FileCheck.Inspect(path, out var fileLength))
            {
                case FileCheck.Kind.Missing:
                    errors.Add(new StageError(fileName, "", $"no such stage file ({path})"));
                    return null;
                case FileCheck.Kind.Directory:
                    errors.Add(new StageError(fileName, "", $"{path} is a folder, not a stage file"));
                    return null;
                case FileCheck.Kind.Special:
                    // Opening a FIFO waits for a writer; the stage would never load.
                    errors.Add(new StageError(fileName, "", $"{path} is a FIFO, socket or device, not a regular file; it is not opened"));
                    return null;
            }
            if (fileLength > MaxFileBytes)
            {
                errors.Add(new StageError(fileName, "", $"the file is {fileLength:N0} bytes; a stage file may be at most {MaxFileBytes:N0} bytes"));
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read at most one byte past the limit, in case the file grew since it was measured. The buffer is
            // borrowed: a fresh one a load is a large-object allocation, and those force full collections.
            var buffer = ArrayPool<byte>.Shared.Rent(MaxFileBytes + 1);
            try
            {
                var length = 0;
                int read;
                while (length <= MaxFileBytes && (read = stream.Read(buffer, length, MaxFileBytes + 1 - length)) > 0) length += read;
                if (length > MaxFileBytes)
                {
                    errors.Add(new StageError(fileName, "", $"the file is over {MaxFileBytes:N0} bytes; a stage file may be at most that"));
                    return null;
                }
                var start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
                return StrictUtf8.GetString(buffer, start, length - start);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (DecoderFallbackException)
        {
            errors.Add(new StageError(fileName, "", "the file is not UTF-8 text"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            errors.Add(new StageError(fileName, "", $"the file could not be read: {ex.Message}"));
        }
        return null;
    }

    private static StageDefinition? ParseText(string text, string fileName, List<StageError> errors, bool validate)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            errors.Add(new StageError(fileName, "", "the file is empty"));
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            errors.Add(new StageError(fileName, "", DescribeJsonError(ex, text)));
            return null;
        }
        catch (ArgumentException ex)
        {
            // Unpaired surrogates and the like in text handed over as a string.
            errors.Add(new StageError(fileName, "", $"not valid JSON text: {ex.Message}"));
            return null;
        }
        using (document)
        {
            var context = new StageParseContext(fileName, errors);
            StageDefinition? stage;
            try
            {
                stage = new StageParser(context).Read(document.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                // A value the reader refuses to hand over (bad escapes and the like) that no check above caught.
                errors.Add(new StageError(fileName, "", $"not valid JSON text: {ex.Message}"));
                return null;
            }
            if (stage is null || errors.Count > 0) return null;
            if (!validate) return stage;
            errors.AddRange(StageValidator.Validate(stage, fileName));
            return errors.Count == 0 ? stage : null;
        }
    }

    private static string DescribeJsonError(JsonException ex, string text)
    {
        var message = ex.Message;
        // The reader appends its own zero-based position; ours is one-based and comes first.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        var line = (ex.LineNumber ?? 0) + 1;
        var column = (ex.BytePositionInLine ?? 0) + 1;
        return EndsAt(text, ex.LineNumber ?? -1, ex.BytePositionInLine ?? -1)
            ? $"line {line}, column {column}: the text ends before the stage is complete (cut short?): {message}"
            : $"line {line}, column {column}: not valid JSON: {message}";
    }

    // Whether the reader stopped at the very end of the text, which is where a cut-off file fails.
    private static bool EndsAt(string text, long line, long bytePosition)
    {
        var trimmed = text.TrimEnd();
        var lastLineStart = trimmed.LastIndexOf('\n') + 1;
        var lines = trimmed.Count(c => c == '\n');
        var lastLineBytes = Encoding.UTF8.GetByteCount(trimmed.AsSpan(lastLineStart));
        // Trailing whitespace may put the reader on a later line, at its start.
        return (line == lines && bytePosition >= lastLineBytes) || line > lines;
    }
}
