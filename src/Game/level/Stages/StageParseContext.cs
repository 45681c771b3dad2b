/*
 * Reads numbers, flags, texts, points and lists out of JSON elements and records each value of the
 * wrong kind in an error list that the caller passed in. Value readers that take an element return
 * null after reporting a problem. The readers ending in Or take the owning object instead and give
 * a fallback both for an absent member and for a malformed one. A returned value is therefore no
 * proof of a good file, and callers must look at HasErrors before they use the result. Point and
 * list readers go on after a bad entry, so one pass can report several problems.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace RouteSiege.Game;

/// <summary>Reads typed values out of a stage file's JSON, collecting every problem with the element it belongs to.</summary>
internal sealed class StageParseContext
{
    /// <summary>No list in a stage needs more; a longer one is a mistake or a hostile file.</summary>
    public const int MaxListLength = 256;

    /// <summary>
    /// The caller's own list, not a copy: the caller sees each problem as it is added, and entries
    /// already in it make HasErrors true from the start.
    /// </summary>
    private readonly List<StageError> errors;

    public StageParseContext(string fileName, List<StageError> errors)
    {
        FileName = fileName;
        this.errors = errors;
    }

    public string FileName { get; }

    /// <summary>
    /// Covers everything reported to the list so far, not just the element read last.
    /// </summary>
    public bool HasErrors => errors.Count > 0;

    public void Error(string element, string problem) => errors.Add(new StageError(FileName, element, problem));

    /// <summary>
    /// Words for the "found ..." half of an error message. The last arm answers for an element that
    /// holds no value, such as a default JsonElement.
    /// </summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => StringOf(element) is { } text ? $"the text \"{Shorten(text)}\"" : "a text that is not valid Unicode",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{element.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The invariant culture keeps the decimal sign a point, as in the JSON, whatever the player's
    /// locale. At most three decimals are shown: 1.23456 gives "1.235" and 2 gives "2".
    /// </summary>
    public static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves y out to match the [x, z] notation of the file: (3, 0, 4.5) is shown as "(3, 4.5)".
    /// </summary>
    public static string Format(Vector3 groundPoint) => $"({Format(groundPoint.X)}, {Format(groundPoint.Z)})";

    /// <summary>Reports a missing required member and returns false.</summary>
    public bool Require(StageJsonObject owner, string name, out JsonElement value)
    {
        if (owner.TryGet(name, out value)) return true;
        // The root object has an empty path, so there the member name alone is the path.
        Error(owner.Path.Length == 0 ? name : owner.PathOf(name), "missing (required)");
        return false;
    }

    public float? Number(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            Error(path, $"expected a number, found {Describe(element)}");
            return null;
        }
        // Finiteness is tested after the cast because a number can fit a double and still overflow
        // a float: 1e39 becomes infinity here. A failed read becomes NaN and ends in the same
        // error.
        var value = element.TryGetDouble(out var d) ? (float)d : float.NaN;
        if (!float.IsFinite(value))
        {
            Error(path, $"{element.GetRawText()} is out of range for a number here");
            return null;
        }
        return value;
    }

    /// <summary>
    /// A malformed member is reported and then replaced by the fallback, so the caller can go on
    /// reading; the error is what makes the file fail.
    /// </summary>
    public float NumberOr(StageJsonObject owner, string name, float fallback)
        => owner.TryGet(name, out var element) ? Number(element, owner.PathOf(name)) ?? fallback : fallback;

    public int? Integer(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            Error(path, $"expected a whole number, found {Describe(element)}");
            return null;
        }
        // Fails for fractions such as 2.5 and for values beyond 32 bits such as 3000000000.
        if (!element.TryGetInt32(out var value))
        {
            Error(path, $"expected a whole number, found {element.GetRawText()}");
            return null;
        }
        return value;
    }

    public bool FlagOr(StageJsonObject owner, string name, bool fallback)
    {
        if (!owner.TryGet(name, out var element)) return fallback;
        if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) return element.GetBoolean();
        Error(owner.PathOf(name), $"expected true or false, found {Describe(element)}");
        return fallback;
    }

    public string? Text(JsonElement element, string path, int maxLength)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            Error(path, $"expected a text in quotes, found {Describe(element)}");
            return null;
        }
        var text = StringOf(element);
        if (text is null)
        {
            Error(path, NotUnicode);
            return null;
        }
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. A text
        // of exactly maxLength passes.
        if (text.Length > maxLength)
        {
            Error(path, $"text of {text.Length} characters is longer than the {maxLength} allowed");
            return null;
        }
        return text;
    }

    /// <summary>A ground point written [x, z]; y is 0.</summary>
    public Vector3? GroundPoint(JsonElement element, string path)
    {
        var values = Numbers(element, path, 2, "[x, z]");
        return values is null ? null : new Vector3(values[0], 0, values[1]);
    }

    public Vector3 GroundPointOr(StageJsonObject owner, string name, Vector3 fallback)
        => owner.TryGet(name, out var element) ? GroundPoint(element, owner.PathOf(name)) ?? fallback : fallback;

    /// <summary>A point or angles written [x, y, z].</summary>
    public Vector3? Triple(JsonElement element, string path)
    {
        var values = Numbers(element, path, 3, "[x, y, z]");
        return values is null ? null : new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>
    /// One bad point makes the whole result null, since a route with a point left out would be a
    /// different route. The loop still runs to the end so that each bad point is reported.
    /// </summary>
    public List<Vector3>? GroundPoints(JsonElement element, string path)
    {
        if (!CheckList(element, path)) return null;
        var points = new List<Vector3>();
        var index = 0;
        var ok = true;
        foreach (var item in element.EnumerateArray())
        {
            var point = GroundPoint(item, $"{path}[{index++}]");
            if (point is null) ok = false;
            else points.Add(point.Value);
        }
        return ok ? points : null;
    }

    public List<Vector3> GroundPointsOr(StageJsonObject owner, string name)
        => owner.TryGet(name, out var element) ? GroundPoints(element, owner.PathOf(name)) ?? [] : [];

    /// <summary>Reads a list of objects with <paramref name="read"/>; items that fail are left out (their errors are kept).</summary>
    public List<T> ObjectList<T>(StageJsonObject owner, string name, bool required, Func<JsonElement, string, T?> read) where T : class
    {
        var result = new List<T>();
        JsonElement element;
        if (required)
        {
            // An absent required list is reported by Require, an absent optional one is simply
            // empty. A list that is present but empty passes in both cases.
            if (!Require(owner, name, out element)) return result;
        }
        else if (!owner.TryGet(name, out element))
        {
            return result;
        }
        var path = owner.PathOf(name);
        if (!CheckList(element, path)) return result;
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The index moves on for failed items too, so error paths match the file even though
            // positions in the result may not.
            var value = read(item, $"{path}[{index++}]");
            if (value is not null) result.Add(value);
        }
        return result;
    }

    public bool CheckList(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected a list [ ... ], found {Describe(element)}");
            return false;
        }
        // The length is tested before callers walk the list; 256 entries pass, 257 do not.
        var length = element.GetArrayLength();
        if (length > MaxListLength)
        {
            Error(path, $"list of {length} entries is longer than the {MaxListLength} allowed");
            return false;
        }
        return true;
    }

    private float[]? Numbers(JsonElement element, string path, int count, string shape)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
        {
            var found = element.ValueKind == JsonValueKind.Array ? $"a list of {element.GetArrayLength()}" : Describe(element);
            Error(path, $"expected a point {shape}, found {found}");
            return null;
        }
        var values = new float[count];
        var index = 0;
        var ok = true;
        foreach (var item in element.EnumerateArray())
        {
            // For [1, "a"] under path p the error names p[1]. That slot stays 0, but the array is
            // dropped because ok is false.
            var value = Number(item, $"{path}[{index}]");
            if (value is null) ok = false;
            else values[index] = value.Value;
            index++;
        }
        return ok ? values : null;
    }

    public const string NotUnicode = "the text escapes half of a surrogate pair (a lone \\uD800 to \\uDFFF), which is not a character";

    /// <summary>The element's text, or null when its escapes make no valid text.</summary>
    public static string? StringOf(JsonElement element)
    {
        // GetString throws the same exception for a wrong kind as for bad escapes, so callers
        // check for a string first; otherwise a number would be reported as bad Unicode.
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// A longer text is cut to 37 characters plus three dots, so the result is never above 40.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
