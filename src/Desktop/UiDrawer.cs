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
    private const float Invisible = 0.002f;

    private readonly SdfFont font;
    private readonly UiQuadBatch batch = new();
    private readonly List<UiRect> order = new();
    private readonly HashSet<string> reportedSprites = new();
    private Log? log;

    public UiDrawer(SdfFont font) => this.font = font;

    /// <summary>What the last frame drew.</summary>
    public UiDrawStats Stats { get; private set; }

    public void Draw(World world, int width, int height)
    {
        if (!world.TryGetSystem<UiSystem>(out var ui))
        {
            Stats = default;
            return;
        }
        log = world.Log;
        batch.Begin(width, height, font.TextureId, font.AtlasSize);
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
                if (image is not null && image.Enabled)
                {
                    DrawImage(rect, image);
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
        batch.Flush();
        Stats = new UiDrawStats(elements, batch.Quads, batch.DrawCalls);
    }

    public void Dispose() => batch.Dispose();

    private void DrawImage(UiRect rect, UiImage image)
    {
        var color = image.DrawColor;
        var bounds = rect.ScreenRect;
        if (color.A <= Invisible || !(bounds.Width > 0 && bounds.Height > 0)) return;
        var ppu = rect.PixelsPerUnit;
        var kind = KindOf(image.Sprite);
        var radius = kind == UiShaders.RoundedRect ? MathF.Max(0f, image.CornerRadius * ppu) : 0f;
        var outline = MathF.Max(0f, image.OutlineWidth * ppu);
        if (image.OutlineColor.A <= Invisible) outline = 0f;

        var shadowColor = image.ShadowColor;
        var hasShadow = shadowColor.A > Invisible;
        var offset = hasShadow ? new Vector2(image.ShadowOffset.X, -image.ShadowOffset.Y) * ppu : Vector2.Zero;
        // An opaque shadow under a button or panel is a solid lip: drawn crisp, with a soft shadow of its own.
        var lip = hasShadow && shadowColor.A >= 0.95f && kind is UiShaders.RoundedRect or UiShaders.Ellipse;
        var softness = hasShadow && !lip ? MathF.Max(1.5f, offset.Length() * 0.6f) : 0f;

        var face = bounds;
        var clip = new Vector4(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
        var pieStart = 0f;
        var pieSweep = 1f;
        switch (image.FillMode)
        {
            case UiFillMode.Horizontal:
            case UiFillMode.Vertical:
            {
                var filled = image.FilledRect(bounds);
                if (filled.Width < 0.01f || filled.Height < 0.01f) return;
                if (kind == UiShaders.RoundedRect)
                {
                    // A bar: the rounded shape itself shortens, so its cut end stays round.
                    face = filled;
                }
                else
                {
                    var horizontal = image.FillMode == UiFillMode.Horizontal;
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
                pieStart = start / 360f;
                pieSweep = MathF.Abs(sweep) >= 360f ? 1f : sweep / 360f;
                break;
            }
        }

        if (lip && rect.Object.Get<UiButton>() is { IsHeld: true })
        {
            // Held: the face sinks onto its lip.
            face = face with { X = face.X + offset.X * 0.45f, Y = face.Y + offset.Y * 0.45f };
            offset *= 0.55f;
        }

        var margin = outline + 1.5f;
        var min = new Vector2(face.Left - margin, face.Top - margin);
        var max = new Vector2(face.Right + margin, face.Bottom + margin);
        if (hasShadow)
        {
            if (lip)
            {
                var soft = MathF.Max(2f, offset.Length() * 0.9f);
                Grow(ref min, ref max, face, offset, margin);
                Grow(ref min, ref max, face, offset * 1.5f, outline + soft + 1.5f);
            }
            else
            {
                Grow(ref min, ref max, face, offset, outline + softness + 1.5f);
            }
        }
        min = Vector2.Max(min, new Vector2(clip.X, clip.Y));
        max = Vector2.Min(max, new Vector2(clip.Z, clip.W));
        if (max.X <= min.X || max.Y <= min.Y) return;

        var quad = new UiQuad
        {
            Shape = new Vector4(face.Width * 0.5f, face.Height * 0.5f, radius, kind),
            Style = new Vector4(outline, softness, offset.X, offset.Y),
            Extra = new Vector4(pieStart, pieSweep, lip ? 1f : 0f, 0f),
            Fill = UiQuadBatch.Pack(color),
            Line = UiQuadBatch.Pack(image.OutlineColor),
            Shadow = hasShadow ? UiQuadBatch.Pack(shadowColor) : 0u,
        };
        var centre = face.Center;
        batch.Add(quad, min, max, min - centre, max - centre);
    }

    private void DrawText(UiRect rect, UiText text)
    {
        var color = text.Color;
        if (color.A <= Invisible) return;
        var layout = text.Layout;
        if (layout.Count == 0) return;
        var ppu = rect.PixelsPerUnit;
        var outline = text.OutlineWidth * ppu;
        var outlined = outline > 0.05f && text.OutlineColor.A > Invisible && font.Loaded;
        if (outlined)
        {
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
                if (font.Loaded) Glyphs(run, text, outline, pass: 1f);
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
        if (!(size >= 2f)) return;
        var scale = size / SdfFont.BaseSize;
        // Outlines are kept inside the distances the atlas holds; the drop under them inside the glyph's padding.
        var width = MathF.Min(outline, SdfFont.Spread * scale - 1f);
        var drop = MathF.Min(MathF.Max(1f, width * 0.8f), (SdfFont.Padding - SdfFont.Spread) * scale);
        var quad = new UiQuad
        {
            Shape = new Vector4(0f, 0f, 0f, UiShaders.Glyph),
            Style = new Vector4(MathF.Max(0f, width), 0f, 0f, width > 0f ? drop : 0f),
            Extra = new Vector4(text.Bold ? 0f : size * 0.035f, 0f, scale, pass),
            Fill = UiQuadBatch.Pack(text.Color),
            Line = UiQuadBatch.Pack(text.OutlineColor),
        };
        var x = run.Box.X;
        var y = run.Box.Y;
        var spacing = SdfFont.Spacing(size);
        var s = run.Text;
        for (var i = 0; i < s.Length; i++)
        {
            var glyph = font.Glyph(s[i]);
            if (glyph.Visible)
            {
                var topLeft = new Vector2(x + glyph.OffsetX * scale, y + glyph.OffsetY * scale);
                var bottomRight = topLeft + new Vector2(glyph.Width * scale, glyph.Height * scale);
                batch.Add(quad, topLeft, bottomRight, new Vector2(glyph.U0, glyph.V0), new Vector2(glyph.U1, glyph.V1));
            }
            x += glyph.Advance * scale + spacing;
        }
    }

    private void InlineSprite(PixelRect box, string sprite, Color textColor)
    {
        var kind = KindOf(sprite);
        // The coin keeps its gold; other inline shapes take the text's colour.
        var color = kind == UiShaders.Coin ? Color.White with { A = textColor.A } : textColor;
        var half = box.Size * 0.5f;
        var quad = new UiQuad
        {
            Shape = new Vector4(half.X, half.Y, 0f, kind),
            Extra = new Vector4(0f, 1f, 0f, 0f),
            Fill = UiQuadBatch.Pack(color),
        };
        var min = new Vector2(box.Left - 1f, box.Top - 1f);
        var max = new Vector2(box.Right + 1f, box.Bottom + 1f);
        batch.Add(quad, min, max, min - box.Center, max - box.Center);
    }

    private float KindOf(string? sprite)
    {
        switch (sprite)
        {
            case null or UiSprites.RoundedRect: return UiShaders.RoundedRect;
            case UiSprites.Circle: return UiShaders.Ellipse;
            case UiSprites.Coin: return UiShaders.Coin;
            case UiSprites.Check: return UiShaders.Check;
            case UiSprites.Lock: return UiShaders.Lock;
            case UiSprites.Star: return UiShaders.Star;
            default:
                if (reportedSprites.Add(sprite)) log?.Warning($"No sprite is named \"{sprite}\": it is drawn as a plain rectangle.");
                return UiShaders.RoundedRect;
        }
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, PixelRect face, Vector2 offset, float margin)
    {
        min = Vector2.Min(min, new Vector2(face.Left + offset.X - margin, face.Top + offset.Y - margin));
        max = Vector2.Max(max, new Vector2(face.Right + offset.X + margin, face.Bottom + offset.Y + margin));
    }
}

/// <summary>Counts from one drawn frame of UI.</summary>
internal readonly record struct UiDrawStats(int Elements, int Quads, int DrawCalls);
