/*
 * Checks the members of one JSON object against the names its caller allows and keeps the accepted
 * ones for lookup. Problems go to the parse context instead of being thrown, and a bad member is
 * skipped, so one pass can report several. Only an element that is not an object gives null;
 * otherwise the caller gets an instance even after errors. The stored values are views into the
 * JsonDocument, so read them before it is disposed.
 */
using System.Text.Json;

namespace RouteSiege.Game;

/// <summary>The members of one JSON object in a stage file, checked against the names the format knows.</summary>
internal sealed class StageJsonObject
{
    private readonly Dictionary<string, JsonElement> members;

    private StageJsonObject(string path, Dictionary<string, JsonElement> members)
    {
        Path = path;
        this.members = members;
    }

    public string Path { get; }

    /// <summary>Opens <paramref name="element"/> as an object; reports a wrong type, unknown or repeated members.</summary>
    public static StageJsonObject? Open(JsonElement element, string path, StageParseContext context, params string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            context.Error(path, $"expected an object {{ ... }}, found {StageParseContext.Describe(element)}");
            return null;
        }
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            string name;
            // Reading the name decodes its escapes, which throws on a lone surrogate.
            try
            {
                name = member.Name;
            }
            catch (InvalidOperationException)
            {
                context.Error(path, "a member name: " + StageParseContext.NotUnicode);
                continue;
            }
            if (Array.IndexOf(known, name) < 0)
            {
                var hint = ClosestName(name, known);
                context.Error(path, hint is null
                    ? $"unknown member \"{name}\" (known here: {string.Join(", ", known)})"
                    : $"unknown member \"{name}\" (did you mean \"{hint}\"?)");
                continue;
            }
            // On a repeat the first value stays.
            if (!members.TryAdd(name, member.Value)) context.Error(path, $"member \"{name}\" is given twice");
        }
        return new StageJsonObject(path, members);
    }

    /// <summary>
    /// A member written as null is still found, with value kind Null.
    /// </summary>
    public bool TryGet(string name, out JsonElement value) => members.TryGetValue(name, out value);

    public string PathOf(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    /// <summary>
    /// Ignores case, and the earlier known name wins a tie. "widht" is two edits from "width" but
    /// five letters allow only one, so it gets no hint.
    /// </summary>
    private static string? ClosestName(string name, string[] known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in known)
        {
            var distance = EditDistance(name.ToLowerInvariant(), candidate.ToLowerInvariant());
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        // Only suggest near misses; a stranger name gets the full list instead.
        return bestDistance <= Math.Max(1, name.Length / 3) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance in two rows: previous[j] is the cost of turning the first i - 1
    /// characters of a into the first j of b. The swap leaves the finished row in previous, hence
    /// the return.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
