namespace RouteSiege.Engine;

/// <summary>
/// Splits a label's text into plain runs and inline sprites written "&lt;sprite=N&gt;" (N a non-negative number).
/// Anything else that looks like a tag, a malformed one included, stays as plain text, so no text is ever lost.
/// </summary>
public static class UiTextParser
{
    private const string TagStart = "<sprite=";

    public static void Parse(string? text, List<UiTextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var plainStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var index, out var end))
            {
                if (i > plainStart) into.Add(UiTextRun.Plain(text[plainStart..i]));
                into.Add(UiTextRun.Sprite(index));
                i = end;
                plainStart = end;
                continue;
            }
            i++;
        }
        if (plainStart < text.Length) into.Add(UiTextRun.Plain(plainStart == 0 ? text : text[plainStart..]));
    }

    public static List<UiTextRun> Parse(string? text)
    {
        var runs = new List<UiTextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Reads "&lt;sprite=N&gt;" (N optionally in double quotes) at <paramref name="start"/>; <paramref name="end"/> is just past the '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out int index, out int end)
    {
        index = 0;
        end = start;
        if (string.CompareOrdinal(text, start, TagStart, 0, TagStart.Length) != 0) return false;
        var i = start + TagStart.Length;
        var quoted = i < text.Length && text[i] == '"';
        if (quoted) i++;
        var digitsStart = i;
        long value = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            value = value * 10 + (text[i] - '0');
            if (value > int.MaxValue) return false;
            i++;
        }
        if (i == digitsStart) return false;
        if (quoted)
        {
            if (i >= text.Length || text[i] != '"') return false;
            i++;
        }
        if (i >= text.Length || text[i] != '>') return false;
        index = (int)value;
        end = i + 1;
        return true;
    }
}
