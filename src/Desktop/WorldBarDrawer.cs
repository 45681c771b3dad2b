/*
 * Each Draw call gathers the bars that are active and can be projected, sorts their indices by
 * depth and passes them one by one to DrawBar. DrawBar projects the bar again, since only its
 * depth and index survive the first pass, then paints back, fill and label in that order. The
 * scratch arrays are shared between calls, so an instance can serve only one Draw at a time.
 */
using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Draws world bars flat on the screen at their projected place, sized by distance as if they stood in
/// the scene, farthest first so nearer ones cover them.
/// </summary>
internal sealed class WorldBarDrawer
{
    private readonly FontBook fonts;
    /// <summary>
    /// Parallel to order: entry k of both describes the same bar, and only the entries filled by
    /// the current Draw count.
    /// </summary>
    private float[] depths = new float[64];
    private int[] order = new int[64];

    public WorldBarDrawer(FontBook fonts) => this.fonts = fonts;

    public int Draw(IReadOnlyList<UiWorldBar> bars, Engine.Camera camera, int width, int height)
    {
        var count = bars.Count;
        if (count == 0) return 0;
        if (depths.Length < count)
        {
            // Nothing is copied over, because each call refills the arrays from index 0; 65 bars
            // give room for 130.
            depths = new float[count * 2];
            order = new int[count * 2];
        }
        var visible = 0;
        for (var i = 0; i < count; i++)
        {
            if (!bars[i].IsActiveAndEnabled) continue;
            if (!camera.WorldToScreenPoint(bars[i].WorldPosition, width, height, out _, out var depth)) continue;
            // Negated so that the ascending sort puts the farthest first: depths 5 and 20 become
            // -5 and -20, and 20 is drawn first.
            depths[visible] = -depth;
            order[visible] = i;
            visible++;
        }
        // Sorting only the filled range keeps leftovers of earlier calls out.
        Array.Sort(depths, order, 0, visible);
        for (var k = 0; k < visible; k++) DrawBar(bars[order[k]], camera, width, height);
        // Also counts bars that DrawBar then skips as off screen or too small.
        return visible;
    }

    private void DrawBar(UiWorldBar bar, Engine.Camera camera, int width, int height)
    {
        camera.WorldToScreenPoint(bar.WorldPosition, width, height, out var centre, out var depth);
        var ppu = camera.PixelsPerUnit(depth, width, height) * bar.DrawnScale;
        var size = bar.Size * ppu;
        // A bar of no size is a floating label alone (a gate's factor, a squad's count).
        if (size.X >= 2f)
        {
            // Leaving here drops the label too, hence the margin: a bar 40 pixels wide goes only
            // once its centre is more than 40 pixels past a side.
            if (centre.X < -size.X || centre.X > width + size.X || centre.Y < -size.Y * 4 || centre.Y > height + size.Y * 4) return;
            var x = centre.X - size.X * 0.5f;
            var y = centre.Y - size.Y * 0.5f;
            var border = MathF.Max(1f, size.Y * 0.14f);
            Raylib.DrawRectangleRec(new Rectangle(x - border, y - border, size.X + border * 2, size.Y + border * 2), SceneRenderer.ToRl(bar.BackColor));
            if (bar.Fill > 0) Raylib.DrawRectangleRec(new Rectangle(x, y, size.X * bar.Fill, size.Y), SceneRenderer.ToRl(bar.FillColor));
        }

        if (bar.Label.Length == 0) return;
        var fontSize = bar.LabelSize * ppu;
        if (fontSize < 6f) return;
        var font = fonts.For(fontSize);
        var spacing = FontBook.Spacing(fontSize);
        var textSize = Raylib.MeasureTextEx(font, bar.Label, fontSize, spacing);
        // The offset's Y is subtracted because screen y grows downwards.
        var at = new Vector2(centre.X + bar.LabelOffset.X * ppu - textSize.X * 0.5f, centre.Y - bar.LabelOffset.Y * ppu - textSize.Y * 0.5f);
        if (at.X > width || at.Y > height || at.X + textSize.X < 0 || at.Y + textSize.Y < 0) return;
        var outline = MathF.Max(1f, fontSize * 0.06f);
        // The rim fades with its label: an alpha of 0.5 gives 110.
        var dark = new Raylib_cs.Color(20, 22, 28, (int)(220 * Math.Clamp(bar.LabelColor.A, 0f, 1f)));
        if (fontSize >= 18f)
        {
            // Big labels get a dark rim all round, so they read on any ground.
            Raylib.DrawTextEx(font, bar.Label, at + new Vector2(-outline, -outline), fontSize, spacing, dark);
            Raylib.DrawTextEx(font, bar.Label, at + new Vector2(outline, -outline), fontSize, spacing, dark);
            Raylib.DrawTextEx(font, bar.Label, at + new Vector2(-outline, outline), fontSize, spacing, dark);
        }
        // The rim's last corner for big labels, and the only shadow for smaller ones; it must
        // precede the text, which covers it.
        Raylib.DrawTextEx(font, bar.Label, at + new Vector2(outline, outline), fontSize, spacing, dark);
        Raylib.DrawTextEx(font, bar.Label, at, fontSize, spacing, SceneRenderer.ToRl(bar.LabelColor));
    }
}
