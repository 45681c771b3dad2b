using System.Numerics;
using System.Text;

namespace RouteSiege.Engine;

/// <summary>How a label's runs are arranged in its box.</summary>
public readonly record struct UiTextSettings(
    float FontSize,
    UiTextAlign Align = UiTextAlign.Center,
    UiTextVerticalAlign VerticalAlign = UiTextVerticalAlign.Middle,
    bool Wrap = false,
    bool Bold = false,
    float LineSpacing = 1.2f,
    float SpriteScale = 1f);

/// <summary>
/// Lays text runs and inline sprites out in a box: lines break at '\n' and, when wrapping, between words
/// (a word wider than the box gets a line of its own and runs over). A line is <c>FontSize</c> tall and the next
/// starts <c>FontSize × LineSpacing</c> lower; a sprite is a square of <c>FontSize × SpriteScale</c> sitting on the
/// line like a glyph. Adjacent text on a line becomes one run, so a host draws few strings.
/// </summary>
public static class UiTextLayout
{
    /// <summary>Width of an average glyph as a share of the font size, for the fixed-width estimate.</summary>
    public const float ApproximateGlyphWidth = 0.55f;

    /// <summary>The headless measure: every character <see cref="ApproximateGlyphWidth"/> of the font size wide (5 % more when bold).</summary>
    public static float ApproximateWidth(string text, float fontSize, bool bold) =>
        text.Length * fontSize * ApproximateGlyphWidth * (bold ? 1.05f : 1f);

    private enum PieceKind
    {
        Word,
        Space,
        Sprite,
        Break,
    }

    private readonly record struct Piece(PieceKind Kind, string Text, int SpriteIndex, float Width);

    /// <summary>Replaces the contents of <paramref name="into"/> with the placed runs; returns the size the text takes.</summary>
    public static Vector2 Arrange(IReadOnlyList<UiTextRun> runs, PixelRect box, in UiTextSettings settings, TextWidthMeasure measure, List<UiPlacedRun> into)
    {
        into.Clear();
        var fontSize = settings.FontSize;
        if (runs.Count == 0 || !(fontSize > 0)) return Vector2.Zero;

        var pieces = Split(runs, settings, measure);
        var lines = new List<(int Start, int End)>();
        BreakLines(pieces, box.Width, settings.Wrap, lines);

        var lineStep = fontSize * settings.LineSpacing;
        var totalHeight = fontSize + (lines.Count - 1) * lineStep;
        var top = settings.VerticalAlign switch
        {
            UiTextVerticalAlign.Top => box.Top,
            UiTextVerticalAlign.Bottom => box.Bottom - totalHeight,
            _ => box.Top + (box.Height - totalHeight) * 0.5f,
        };

        var widest = 0f;
        var text = new StringBuilder();
        var lineRuns = new List<UiPlacedRun>();
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            var y = top + l * lineStep;
            lineRuns.Clear();
            var x = 0f;
            for (var i = start; i < end; i++)
            {
                var piece = pieces[i];
                if (piece.Kind == PieceKind.Sprite)
                {
                    x = FlushText(text, x, y, settings, measure, lineRuns);
                    var side = fontSize * settings.SpriteScale;
                    var spriteTop = y + (fontSize - side) * 0.5f;
                    lineRuns.Add(new UiPlacedRun(UiRunKind.Sprite, "", piece.SpriteIndex, UiSprites.ForTagIndex(piece.SpriteIndex), new PixelRect(x, spriteTop, side, side), fontSize));
                    x += side;
                }
                else
                {
                    text.Append(piece.Text);
                }
            }
            x = FlushText(text, x, y, settings, measure, lineRuns);

            var lineWidth = x;
            widest = MathF.Max(widest, lineWidth);
            var left = settings.Align switch
            {
                UiTextAlign.Left => box.Left,
                UiTextAlign.Right => box.Right - lineWidth,
                _ => box.Left + (box.Width - lineWidth) * 0.5f,
            };
            foreach (var run in lineRuns) into.Add(run with { Box = run.Box with { X = run.Box.X + left } });
        }
        return new Vector2(widest, totalHeight);
    }

    private static float FlushText(StringBuilder text, float x, float y, in UiTextSettings settings, TextWidthMeasure measure, List<UiPlacedRun> lineRuns)
    {
        if (text.Length == 0) return x;
        var value = text.ToString();
        text.Clear();
        var width = measure(value, settings.FontSize, settings.Bold);
        lineRuns.Add(new UiPlacedRun(UiRunKind.Text, value, -1, null, new PixelRect(x, y, width, settings.FontSize), settings.FontSize));
        return x + width;
    }

    private static List<Piece> Split(IReadOnlyList<UiTextRun> runs, in UiTextSettings settings, TextWidthMeasure measure)
    {
        var pieces = new List<Piece>();
        var spriteWidth = settings.FontSize * settings.SpriteScale;
        foreach (var run in runs)
        {
            if (run.Kind == UiRunKind.Sprite)
            {
                pieces.Add(new Piece(PieceKind.Sprite, "", run.SpriteIndex, spriteWidth));
                continue;
            }
            var s = run.Text;
            var i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    pieces.Add(new Piece(PieceKind.Break, "", -1, 0));
                    i++;
                    continue;
                }
                if (s[i] == '\r')
                {
                    i++;
                    continue;
                }
                var start = i;
                PieceKind kind;
                if (!settings.Wrap)
                {
                    kind = PieceKind.Word;
                    while (i < s.Length && s[i] != '\n' && s[i] != '\r') i++;
                }
                else if (s[i] == ' ')
                {
                    kind = PieceKind.Space;
                    while (i < s.Length && s[i] == ' ') i++;
                }
                else
                {
                    kind = PieceKind.Word;
                    while (i < s.Length && s[i] != ' ' && s[i] != '\n' && s[i] != '\r') i++;
                }
                var piece = s[start..i];
                pieces.Add(new Piece(kind, piece, -1, measure(piece, settings.FontSize, settings.Bold)));
            }
        }
        return pieces;
    }

    /// <summary>Greedy breaking: a word or sprite that would run past the box starts a new line; spaces at a wrap are dropped.</summary>
    private static void BreakLines(List<Piece> pieces, float maxWidth, bool wrap, List<(int, int)> lines)
    {
        var lineStart = 0;
        var lineWidth = 0f;
        var i = 0;
        while (i < pieces.Count)
        {
            var piece = pieces[i];
            if (piece.Kind == PieceKind.Break)
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0;
                i++;
                continue;
            }
            if (wrap && piece.Kind != PieceKind.Space && i > lineStart && lineWidth + piece.Width > maxWidth)
            {
                var end = i;
                while (end > lineStart && pieces[end - 1].Kind == PieceKind.Space) end--;
                lines.Add((lineStart, end));
                lineStart = i;
                lineWidth = 0;
                continue;
            }
            lineWidth += piece.Width;
            i++;
        }
        lines.Add((lineStart, pieces.Count));
    }
}
