using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Draws the world's notices in a dark band at the bottom of the window, in the window library's
/// built-in font, which needs no file and so still works when the game's own font does not.
/// </summary>
internal sealed class NoticeDrawer
{
    private const int FontSize = 20;
    private const int Margin = 10;

    private readonly List<string> wrapped = new();
    private int laidOutVersion = -1;
    private int laidOutWidth;

    public void Draw(NoticeBoard notices, int width, int height)
    {
        if (notices.Lines.Count == 0) return;
        if (notices.Version != laidOutVersion || width != laidOutWidth) LayOut(notices, width);
        var lineHeight = FontSize + 4;
        var bandHeight = wrapped.Count * lineHeight + 2 * Margin;
        var top = height - bandHeight;
        Raylib.DrawRectangle(0, top, width, bandHeight, new Raylib_cs.Color(0, 0, 0, 200));
        for (var i = 0; i < wrapped.Count; i++)
            Raylib.DrawText(wrapped[i], Margin, top + Margin + i * lineHeight, FontSize, new Raylib_cs.Color(255, 220, 120, 255));
    }

    private void LayOut(NoticeBoard notices, int width)
    {
        laidOutVersion = notices.Version;
        laidOutWidth = width;
        wrapped.Clear();
        var room = Math.Max(40, width - 2 * Margin);
        foreach (var notice in notices.Lines)
        {
            var line = "";
            foreach (var word in notice.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(candidate, FontSize) > room)
                {
                    wrapped.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            if (line.Length > 0) wrapped.Add(line);
        }
    }
}
