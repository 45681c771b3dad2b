/*
 * Turns the canvases of the UI system into quads in screen pixels, and tells beforehand which
 * parts of the scene those quads will hide. ReadCover is meant to run before the scene is drawn
 * and Draw after it; both fill the same scratch list, so neither may run inside the other. Draw
 * walks the elements back to front, DrawImage and DrawText work out pixel geometry and shader
 * parameters, and the batch keeps the picture's order while it gathers quads. FlatMiddle serves
 * both paths, so the area reported as hidden follows the same rule as the area drawn as plain
 * fill.
 */
using System.Numerics;
using RouteSiege.Engine;
using Color = RouteSiege.Engine.Color;

namespace RouteSiege.Desktop;

/// <summary>
/// Draws the UI toolkit over the scene: canvases in their order, elements in their draw order, each image
/// as one quad (shadow or lip, outline, face, fill cut) and each label as glyph quads from the distance-field
/// font (all outlines first, then the letters and inline sprites). Everything goes through one shader and
/// one texture, so a frame of UI is normally a single draw call; the element list is reused.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    /// <summary>
    /// Alpha at or below this is treated as not there. On a 0 to 255 scale it is 0.51, about half
    /// of one step.
    /// </summary>
    private const float Invisible = 0.002f;

    /// <summary>
    /// Borrowed from the caller: Dispose releases the batch and leaves the atlas alone.
    /// </summary>
    private readonly UiAtlas atlas;
    /// <summary>
    /// Compiles shaders and makes GPU buffers as it is constructed, so a drawer can be made only
    /// once the window's OpenGL context exists.
    /// </summary>
    private readonly UiQuadBatch batch = new();
    /// <summary>
    /// Scratch shared by Draw and ReadCover. Both empty it when done, so it keeps no reference to
    /// elements that are later removed.
    /// </summary>
    private readonly List<UiRect> order = new();
    private readonly HashSet<string> reportedSprites = new();
    /// <summary>
    /// Taken from the world at each Draw, so it is null until the first one; KindOf allows for
    /// that.
    /// </summary>
    private Log? log;

    public UiDrawer(UiAtlas atlas) => this.atlas = atlas;

    /// <summary>What the last frame drew.</summary>
    public UiDrawStats Stats { get; private set; }

    public void Draw(World world, int width, int height)
    {
        if (!world.TryGetSystem<UiSystem>(out var ui))
        {
            // Without a UI system nothing is drawn, and the counts of an earlier frame must not
            // linger.
            Stats = default;
            return;
        }
        log = world.Log;
        batch.Begin(width, height, atlas);
        var elements = 0;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            order.Clear();
            canvas.CollectDrawOrder(order);
            for (var i = 0; i < order.Count; i++)
            {
                var rect = order[i];
                var image = rect.Image;
                // The image goes before the text of the same element, so a label lies on top of
                // its own background.
                if (image is not null && image.Enabled)
                {
                    DrawImage(rect, image);
                    // Counts enabled images, including those DrawImage then drops as transparent,
                    // empty or clipped away.
                    elements++;
                }
                var text = rect.Text;
                if (text is not null && text.Enabled && text.Text.Length > 0)
                {
                    DrawText(rect, text);
                    elements++;
                }
            }
        }
        order.Clear();
        // The batch adds to its quad and draw call counts as it flushes, so the statistics have to
        // be read after this.
        batch.Flush();
        Stats = new UiDrawStats(elements, batch.Quads, batch.DrawCalls);
    }

    /// <summary>
    /// What the UI will cover of the scene this frame, read before the scene is drawn: whether a plain opaque image
    /// covers the whole screen (the loading screen, a fade at its darkest), so the scene need not be drawn at all;
    /// and into <paramref name="occluders"/> the flat opaque middles of large panels, where the scene need not be shaded.
    /// </summary>
    public bool ReadCover(World world, int width, int height, List<Vector4> occluders)
    {
        occluders.Clear();
        return world.TryGetSystem<UiSystem>(out var ui) && ReadCover(ui, width, height, order, occluders);
    }

    /// <summary>
    /// Needs neither window nor atlas, only the UI system and a scratch list. Stops at the first
    /// element that covers the screen, since nothing more can change the answer.
    /// </summary>
    internal static bool ReadCover(UiSystem ui, int width, int height, List<UiRect> scratch, List<Vector4> occluders)
    {
        var canvases = ui.Canvases;
        var hidden = false;
        for (var c = 0; c < canvases.Count && !hidden; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            scratch.Clear();
            canvas.CollectDrawOrder(scratch);
            for (var i = 0; i < scratch.Count && !hidden; i++)
            {
                var rect = scratch[i];
                // Anything even slightly see-through leaves the scene visible behind it and cannot
                // hide it.
                if (rect.Image is not { Enabled: true } image || image.DrawColor.A < 0.999f) continue;
                // Circles, icons and partly filled images leave gaps in their rectangle, so only
                // whole rectangles count.
                if (image.Sprite is not (null or UiSprites.RoundedRect) || image.FillMode != UiFillMode.Whole) continue;
                var face = rect.ScreenRect;
                var radius = MathF.Max(0f, image.CornerRadius * rect.PixelsPerUnit);
                // Rounded corners would let the scene show at the screen's corners, so a radius
                // above half a pixel rules out full cover.
                hidden = radius <= 0.5f && face.Left <= 0f && face.Top <= 0f && face.Right >= width && face.Bottom >= height;
                // A lip moves the face when its button is held.
                if (IsLip(image)) continue;
                if (FlatMiddle(face, radius) is { } middle) occluders.Add(middle);
            }
        }
        scratch.Clear();
        // With the whole screen covered the scene is skipped altogether, so the middles found so
        // far are of no use.
        if (hidden) occluders.Clear();
        return hidden;
    }

    /// <summary>An opaque shadow under a button or panel is a solid lip: drawn crisp, with a soft shadow of its own.</summary>
    private static bool IsLip(UiImage image) => image.ShadowColor.A > Invisible && image.ShadowColor.A >= 0.95f;

    /// <summary>The middle of a large rounded rectangle clear of its corners and edges, which is plain fill; null for small ones.</summary>
    private static Vector4? FlatMiddle(PixelRect face, float radius)
    {
        // The inset is the corner radius, at most half the short side, plus one pixel for the
        // edge. A 200 × 100 face with radius 12 is inset by 13, leaving 174 × 74 = 12876 square
        // pixels, which passes the limit of 4096 (64 × 64). An 80 × 40 face with radius 8 leaves
        // 62 × 22 = 1364 and gives null.
        var half = face.Size * 0.5f;
        var least = MathF.Max(0.001f, MathF.Min(half.X, half.Y));
        var inset = MathF.Min(radius, least) + 1f;
        var inner = new Vector4(face.Left + inset, face.Top + inset, face.Right - inset, face.Bottom - inset);
        return (inner.Z - inner.X) * (inner.W - inner.Y) >= 4096f ? inner : null;
    }

    public void Dispose() => batch.Dispose();

    private void DrawImage(UiRect rect, UiImage image)
    {
        var color = image.DrawColor;
        var bounds = rect.ScreenRect;
        // Written as a negated test so that a NaN size is rejected too.
        if (color.A <= Invisible || !(bounds.Width > 0 && bounds.Height > 0)) return;
        var ppu = rect.PixelsPerUnit;
        var kind = KindOf(image.Sprite);
        var radius = MathF.Max(0f, image.CornerRadius * ppu);
        var outline = MathF.Max(0f, image.OutlineWidth * ppu);
        if (image.OutlineColor.A <= Invisible) outline = 0f;

        var shadowColor = image.ShadowColor;
        var hasShadow = shadowColor.A > Invisible;
        // Shadow offsets have y up while screen pixels have y down, hence the minus sign.
        var offset = hasShadow ? new Vector2(image.ShadowOffset.X, -image.ShadowOffset.Y) * ppu : Vector2.Zero;
        var lip = IsLip(image) && kind != UiShaders.Kind.Sprite;
        var softness = hasShadow && !lip ? MathF.Max(1.5f, offset.Length() * 0.6f) : 0f;

        var face = bounds;
        // Starts without bounds; the flat path below compares with these exact values to see that
        // nothing was cut.
        var clip = new Vector4(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
        var pieMode = 0f;
        var pie = Vector4.Zero;
        switch (image.FillMode)
        {
            case UiFillMode.Horizontal:
            case UiFillMode.Vertical:
            {
                var filled = image.FilledRect(bounds);
                if (filled.Width < 0.01f || filled.Height < 0.01f) return;
                if (kind == UiShaders.Kind.RoundedRect)
                {
                    // A bar: the rounded shape itself shortens, so its cut end stays round.
                    face = filled;
                }
                else
                {
                    var horizontal = image.FillMode == UiFillMode.Horizontal;
                    // Other shapes keep their full size and lose the unfilled side. Only the edge
                    // where the fill ends is clipped, so outline and shadow survive on the other
                    // sides.
                    if (horizontal && !image.FillReversed) clip.Z = filled.Right;
                    else if (horizontal) clip.X = filled.Left;
                    else if (!image.FillReversed) clip.Y = filled.Top;
                    else clip.W = filled.Bottom;
                }
                break;
            }
            case UiFillMode.Radial:
            {
                var (start, sweep) = image.RadialSweep;
                if (MathF.Abs(sweep) < 0.01f) return;
                // A full turn leaves the pie mode at 0, which draws the whole shape.
                if (MathF.Abs(sweep) < 360f)
                {
                    // Counter-clockwise is the same slice, clockwise from where it ends.
                    if (sweep < 0f)
                    {
                        // A start of 90° with a sweep of -60° becomes a start of 30° with a sweep
                        // of 60°.
                        start += sweep;
                        sweep = -sweep;
                    }
                    var a0 = start * (MathF.PI / 180f);
                    var a1 = (start + sweep) * (MathF.PI / 180f);
                    // Slices over half a turn get a mode of their own. Sine as x and cosine as y
                    // put 0° straight up and make angles grow clockwise.
                    pieMode = sweep > 180f ? 2f : 1f;
                    pie = new Vector4(MathF.Sin(a0), MathF.Cos(a0), MathF.Sin(a1), MathF.Cos(a1));
                }
                break;
            }
        }

        if (lip && rect.Object.Get<UiButton>() is { IsHeld: true })
        {
            // Held: the face sinks onto its lip.
            face = face with { X = face.X + offset.X * 0.45f, Y = face.Y + offset.Y * 0.45f };
            // 0.45 and 0.55 add up to 1, so the lip stays put while the face moves. With an offset
            // of 6 pixels down, the face sinks 2.7 and the lip then sits 3.3 below it.
            offset *= 0.55f;
        }

        // The shader can colour only pixels inside the quad, so the quad must reach past the
        // outline, with 1.5 pixels to spare.
        var margin = outline + 1.5f;
        var min = new Vector2(face.Left - margin, face.Top - margin);
        var max = new Vector2(face.Right + margin, face.Bottom + margin);
        if (hasShadow)
        {
            if (lip)
            {
                var soft = MathF.Max(2f, offset.Length() * 0.9f);
                Grow(ref min, ref max, face, offset, margin);
                // The lip's own soft shadow falls half as far again as the lip, so it needs a
                // larger allowance than the lip itself.
                Grow(ref min, ref max, face, offset * 1.5f, outline + soft + 1.5f);
            }
            else
            {
                Grow(ref min, ref max, face, offset, outline + softness + 1.5f);
            }
        }
        // Clipping trims the quad's corners. The locals are taken from the trimmed corners
        // relative to the same centre, so the shape is cut and not squeezed.
        min = Vector2.Max(min, new Vector2(clip.X, clip.Y));
        max = Vector2.Min(max, new Vector2(clip.Z, clip.W));
        if (max.X <= min.X || max.Y <= min.Y) return;

        var half = face.Size * 0.5f;
        var quad = new UiQuad
        {
            Style = new Vector4(outline, softness, offset.X, offset.Y),
            Extra = new Vector4(pieMode, lip ? 1f : 0f, 0f, 0f),
            Pie = pie,
            Fill = UiQuadBatch.Pack(color),
            Line = UiQuadBatch.Pack(image.OutlineColor),
            Shadow = hasShadow ? UiQuadBatch.Pack(shadowColor) : 0u,
        };
        // Kept above zero because it bounds the radius and takes part in the ellipse's scale.
        var least = MathF.Max(0.001f, MathF.Min(half.X, half.Y));
        switch (kind)
        {
            case UiShaders.Kind.RoundedRect:
                quad.Shape = new Vector4(half, MathF.Min(radius, least), 0f);
                quad.Uv = new Vector4(1f, 1f, 0f, 0f);
                break;
            case UiShaders.Kind.Ellipse:
                // A circle of the short side, squashed along the long one.
                quad.Shape = new Vector4(least, least, least, 0f);
                // For a 200 × 100 face the halves are 100 and 50, giving scales of 0.5 and 1: x =
                // 100 at the edge maps to 50, the circle's radius.
                quad.Uv = new Vector4(least / MathF.Max(half.X, 0.001f), least / MathF.Max(half.Y, 0.001f), 0f, 0f);
                break;
            default:
                quad.Shape = new Vector4(half, 0f, 0f);
                quad.Uv = FieldUv(image.Sprite!, face);
                break;
        }
        var centre = face.Center;
        if (kind == UiShaders.Kind.Sprite)
        {
            batch.Add(UiLayer.Atlas, quad, min, max, min - centre, max - centre);
            return;
        }
        var middle = kind == UiShaders.Kind.RoundedRect ? FlatMiddle(face, radius) : null;
        // The cheap path has no lip, pie or cut, so a shape with any of these goes whole to the
        // shape shader.
        var flat = middle is not null && !lip && pieMode == 0f && clip.X == float.MinValue && clip.Y == float.MinValue
            && clip.Z == float.MaxValue && clip.W == float.MaxValue;
        if (!flat)
        {
            batch.Add(UiLayer.Shape, quad, min, max, min - centre, max - centre);
            return;
        }
        // A large plain shape: the flat middle goes to the cheap shader, only the edges work out distances.
        var inner = middle!.Value;
        var topLeft = new Vector2(inner.X, inner.Y);
        var bottomRight = new Vector2(inner.Z, inner.W);
        batch.Add(UiLayer.Solid, quad, topLeft, bottomRight, topLeft - centre, bottomRight - centre);
        // The top and bottom bands span the full width and the side bands only the height of the
        // middle. The five pieces meet without overlapping, so a translucent panel is not blended
        // twice along the seams.
        Band(quad, min, new Vector2(max.X, inner.Y), centre);
        Band(quad, new Vector2(min.X, inner.W), max, centre);
        Band(quad, new Vector2(min.X, inner.Y), new Vector2(inner.X, inner.W), centre);
        Band(quad, new Vector2(inner.Z, inner.Y), new Vector2(max.X, inner.W), centre);
    }

    private void Band(in UiQuad quad, Vector2 min, Vector2 max, Vector2 centre)
    {
        if (max.X > min.X && max.Y > min.Y) batch.Add(UiLayer.Shape, quad, min, max, min - centre, max - centre);
    }

    private void DrawText(UiRect rect, UiText text)
    {
        var color = text.Color;
        if (color.A <= Invisible) return;
        var layout = text.Layout;
        if (layout.Count == 0) return;
        var ppu = rect.PixelsPerUnit;
        var outline = text.OutlineWidth * ppu;
        var outlined = outline > 0.05f && text.OutlineColor.A > Invisible && atlas.Loaded;
        if (outlined)
        {
            // Outlines of every run go first, or the outline of one letter would paint over the
            // neighbour already drawn.
            for (var i = 0; i < layout.Count; i++)
            {
                var run = layout[i];
                if (run.Kind == UiRunKind.Text) Glyphs(run, text, outline, pass: 0f);
            }
        }
        for (var i = 0; i < layout.Count; i++)
        {
            var run = layout[i];
            if (run.Kind == UiRunKind.Text)
            {
                // Letters need the font in the atlas; inline sprites are drawn without that check.
                if (atlas.Loaded) Glyphs(run, text, outline, pass: 1f);
            }
            else if (run.SpriteName is { } sprite)
            {
                InlineSprite(run.Box, sprite, color);
            }
        }
    }

    private void Glyphs(in UiPlacedRun run, UiText text, float outline, float pass)
    {
        var size = run.FontSize;
        // Skips text under 2 pixels, and a NaN size as well.
        if (!(size >= 2f)) return;
        var scale = size / UiAtlas.BaseSize;
        // Outlines are kept inside the distances the atlas holds; the drop under them inside the glyph's padding.
        var width = MathF.Min(outline, UiAtlas.Spread * scale - 1f);
        // The drop is 80% of the outline's width but at least one pixel, so a 4 pixel outline
        // drops by 3.2 if the padding has room.
        var drop = MathF.Min(MathF.Max(1f, width * 0.8f), (UiAtlas.Padding - UiAtlas.Spread) * scale);
        var quad = new UiQuad
        {
            Shape = new Vector4(0f, 0f, 0f, 1f),
            Style = new Vector4(MathF.Max(0f, width), 0f, 0f, width > 0f ? drop : 0f),
            Extra = new Vector4(0f, 0f, text.Bold ? 0f : size * 0.035f, pass),
            Fill = UiQuadBatch.Pack(text.Color),
            Line = UiQuadBatch.Pack(text.OutlineColor),
        };
        // A texel covers scale pixels, so at scale 0.5 on an atlas 1024 texels wide one pixel is
        // 1/512 of its width.
        var uvPerPixel = 1f / (scale * atlas.AtlasSize.X);
        var perField = 2f * UiAtlas.Spread * scale;
        // The cell's padding is only needed as far as the outline and its drop reach.
        var reach = pass > 0.5f ? 1.5f : width + drop + 1.5f;
        // If the padding came to 4 pixels, the letter pass, reaching 1.5, would trim 2.5 from each
        // side. Smaller quads mean less shading and fewer overlaps.
        var inset = MathF.Max(0f, UiAtlas.Padding * scale - reach);
        var x = run.Box.X;
        var y = run.Box.Y;
        var spacing = UiAtlas.Spacing(size);
        var s = run.Text;
        for (var i = 0; i < s.Length; i++)
        {
            var glyph = atlas.Glyph(s[i]);
            if (glyph.Visible)
            {
                var cell = new Vector2(x + glyph.OffsetX * scale, y + glyph.OffsetY * scale);
                // The quad shrinks, but its locals are still measured from the untrimmed cell,
                // whose corner the texture coordinates refer to, so the glyph does not shift.
                var topLeft = cell + new Vector2(inset);
                var bottomRight = cell + new Vector2(glyph.Width * scale - inset, glyph.Height * scale - inset);
                quad.Uv = new Vector4(glyph.U0, glyph.V0, uvPerPixel, perField);
                batch.Add(UiLayer.Atlas, quad, topLeft, bottomRight, topLeft - cell, bottomRight - cell);
            }
            // Moves on for glyphs with nothing to draw too, which is how a space takes up room.
            x += glyph.Advance * scale + spacing;
        }
    }

    private void InlineSprite(PixelRect box, string sprite, Color textColor)
    {
        var kind = KindOf(sprite);
        // The coin keeps its gold; other inline shapes take the text's colour.
        var color = sprite == UiSprites.Coin ? Color.White with { A = textColor.A } : textColor;
        var half = box.Size * 0.5f;
        var least = MathF.Max(0.001f, MathF.Min(half.X, half.Y));
        var quad = new UiQuad { Fill = UiQuadBatch.Pack(color) };
        switch (kind)
        {
            case UiShaders.Kind.Sprite:
                quad.Shape = new Vector4(half, 0f, 0f);
                quad.Uv = FieldUv(sprite, box);
                break;
            case UiShaders.Kind.Ellipse:
                quad.Shape = new Vector4(least, least, least, 0f);
                quad.Uv = new Vector4(least / half.X, least / half.Y, 0f, 0f);
                break;
            default:
                // A radius of 0 gives square corners, also for a name that KindOf does not know.
                quad.Shape = new Vector4(half, 0f, 0f);
                quad.Uv = new Vector4(1f, 1f, 0f, 0f);
                break;
        }
        // One spare pixel on each side leaves room for the edge.
        var min = new Vector2(box.Left - 1f, box.Top - 1f);
        var max = new Vector2(box.Right + 1f, box.Bottom + 1f);
        batch.Add(kind == UiShaders.Kind.Sprite ? UiLayer.Atlas : UiLayer.Shape, quad, min, max, min - box.Center, max - box.Center);
    }

    private UiShaders.Kind KindOf(string? sprite)
    {
        switch (sprite)
        {
            case null or UiSprites.RoundedRect: return UiShaders.Kind.RoundedRect;
            case UiSprites.Circle: return UiShaders.Kind.Ellipse;
            case UiSprites.Coin or UiSprites.Check or UiSprites.Lock or UiSprites.Star: return UiShaders.Kind.Sprite;
            default:
                // Add returns true only the first time, so a misspelt name is reported once per
                // drawer and not every frame.
                if (reportedSprites.Add(sprite)) log?.Warning($"No sprite is named \"{sprite}\": it is drawn as a plain rectangle.");
                return UiShaders.Kind.RoundedRect;
        }
    }

    /// <summary>A field sprite fills the largest centred square of its rectangle.</summary>
    private Vector4 FieldUv(string sprite, PixelRect face)
    {
        var cell = atlas.Sprite(sprite);
        // Half the short side is one unit of the sprite's square: a 40 × 30 face has 15 pixels per
        // unit, and the sprite fills the middle 30 × 30.
        var pixelsPerUnit = MathF.Max(0.001f, MathF.Min(face.Width, face.Height) * 0.5f);
        var pixelsPerTexel = pixelsPerUnit / SpriteFields.UnitTexels;
        return new Vector4(cell.CentreU, cell.CentreV, 1f / (pixelsPerTexel * atlas.AtlasSize.X), 2f * UiAtlas.Spread * pixelsPerTexel);
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, PixelRect face, Vector2 offset, float margin)
    {
        // Widens the bounds to take in the face moved by the offset, and never shrinks them. A
        // right edge at 100 with offset 4 and margin 3 pushes the maximum to at least 107.
        min = Vector2.Min(min, new Vector2(face.Left + offset.X - margin, face.Top + offset.Y - margin));
        max = Vector2.Max(max, new Vector2(face.Right + offset.X + margin, face.Bottom + offset.Y + margin));
    }
}

/// <summary>Counts from one drawn frame of UI.</summary>
internal readonly record struct UiDrawStats(int Elements, int Quads, int DrawCalls);
