using System.Text;
using CsCheck;

namespace RouteSiege.Game.Tests;

/// <summary>
/// One edit of a JSON-ish text, of the kinds that damage files in the wild or by hand: a cut, a lost or
/// doubled span, a stray token, a number swapped for an extreme one, a changed character.
/// Positions are fractions of the text's length, so a mutation applies to any text and shrinks well.
/// </summary>
internal readonly record struct JsonMutation(int Kind, double At, int Length, int Token)
{
    private const int Kinds = 7;

    /// <summary>Fragments that trip readers: structure, literals, extreme and odd numbers, escapes, comments, odd characters.</summary>
    public static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-", "1e999", "-1e999", "99999999999999999999",
        "2147483648", "-2147483649", "0.5", "-0", "1e-400", "NaN", "Infinity", "0x10", "\"x\"", "\"\\u0000\"", "\"\\ud800\"",
        "\\", "//", "/*", "*/", "\n", "\t", "\u00e9", "\uffff", "\ud800", "\ufeff", "\0", "{\"a\":1}", "[[[[[[[[", "]]]]]]]]",
        "\"version\": 1,", "\"money\":", "\"level\":0,", "[0, 0]", "[1e30, 1e30]", "[-1e30, 5]", "\"rows\": []", "\"patrol\": [[0,0],[0,0]]",
    ];

    private static readonly string[] ExtremeNumbers =
        ["0", "-1", "2147483647", "-2147483648", "4294967296", "1e38", "3.5e38", "1e-45", "-0.0", "123456789012345678901234567890", "0.000001", "256", "257"];

    public static Gen<JsonMutation> One { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, Kinds - 1], CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, 40], CsCheck.Gen.Int[0, Tokens.Length - 1],
            (kind, at, length, token) => new JsonMutation(kind, at, length, token));

    /// <summary>One to three numbers swapped for extreme ones: damage that often still parses, so it reaches the checks and the builder.</summary>
    public static Gen<JsonMutation[]> NumberEdits { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, ExtremeNumbers.Length - 1], (at, number) => new JsonMutation(4, at, 0, number)).Array[1, 3];

    /// <summary>One to four edits in a row.</summary>
    public static Gen<JsonMutation[]> Edits { get; } = One.Array[1, 4];

    public static string Apply(string text, IEnumerable<JsonMutation> edits)
    {
        foreach (var edit in edits) text = edit.Apply(text);
        return text;
    }

    public string Apply(string text)
    {
        var at = (int)Math.Min(text.Length, Math.Floor(At * (text.Length + 1)));
        var span = Math.Min(Length, text.Length - at);
        return Kind switch
        {
            0 => text[..at],
            1 => text.Remove(at, span),
            2 => text.Insert(at, Tokens[Token]),
            3 => text.Insert(at, text.Substring(at, span)),
            4 => ReplaceNumber(text, at),
            5 => at < text.Length ? text.Remove(at, 1).Insert(at, Tokens[Token]) : text + Tokens[Token],
            _ => SwapCase(text, at, span),
        };
    }

    public override string ToString() => Kind switch
    {
        0 => $"cut at {At:0.###}",
        1 => $"delete {Length} at {At:0.###}",
        2 => $"insert {Show(Tokens[Token])} at {At:0.###}",
        3 => $"double {Length} at {At:0.###}",
        4 => $"number at {At:0.###} becomes {ExtremeNumbers[Token % ExtremeNumbers.Length]}",
        5 => $"character at {At:0.###} becomes {Show(Tokens[Token])}",
        _ => $"swap case of {Length} at {At:0.###}",
    };

    private string ReplaceNumber(string text, int at)
    {
        // The first run of digits at or after the position, with its sign.
        var start = -1;
        for (var i = at; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) continue;
            start = i > 0 && text[i - 1] == '-' ? i - 1 : i;
            break;
        }
        if (start < 0) return text;
        var end = start + 1;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-')) end++;
        return text[..start] + ExtremeNumbers[Token % ExtremeNumbers.Length] + text[end..];
    }

    private static string SwapCase(string text, int at, int span)
    {
        var builder = new StringBuilder(text);
        for (var i = at; i < at + span; i++) builder[i] = char.IsUpper(builder[i]) ? char.ToLowerInvariant(builder[i]) : char.ToUpperInvariant(builder[i]);
        return builder.ToString();
    }

    private static string Show(string token) => "\"" + string.Concat(token.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";
}
