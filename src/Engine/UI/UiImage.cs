using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A coloured rectangle or a named sprite filling its element's rectangle. The host draws, in this order:
/// the shadow (when its colour is not clear), the outline (when wider than 0), then the image in
/// <see cref="DrawColor"/>, cut to the fill amount by <see cref="FillMode"/>.
/// </summary>
public sealed class UiImage : Component
{
    private float fillAmount = 1f;

    /// <summary>The colour, alpha included; a sprite is multiplied by it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>A sprite name (see <see cref="UiSprites"/>), or null for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>How much shows, held to 0..1 (NaN shows nothing).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public UiFillMode FillMode { get; set; } = UiFillMode.Whole;

    /// <summary>Fill from the opposite edge, or counter-clockwise for a radial fill.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Corner radius in reference units, for plain rectangles and <see cref="UiSprites.RoundedRect"/>.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in reference units, drawn outside the rectangle; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A copy drawn underneath, moved by <see cref="ShadowOffset"/> (reference units, y up); clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vector2 ShadowOffset { get; set; } = new(0, -8);

    /// <summary>Whether this image stops touches like a blocker (a panel that must not let taps through).</summary>
    public bool CatchesTouch { get; set; }

    public UiRect Rect => UiRect.On(Object);

    /// <summary>The colour to draw with now: <see cref="Color"/> times the tint a button puts on it (pressed, not interactable).</summary>
    public Color DrawColor => Color * Tint;

    internal Color Tint { get; set; } = Color.White;

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill shows (the whole of it for other modes).</summary>
    public PixelRect FilledRect(PixelRect rect)
    {
        switch (FillMode)
        {
            case UiFillMode.Horizontal:
            {
                var width = rect.Width * fillAmount;
                return FillReversed ? rect with { X = rect.Right - width, Width = width } : rect with { Width = width };
            }
            case UiFillMode.Vertical:
            {
                var height = rect.Height * fillAmount;
                return FillReversed ? rect with { Height = height } : rect with { Y = rect.Bottom - height, Height = height };
            }
            default:
                return rect;
        }
    }

    /// <summary>For a radial fill: the start (twelve o'clock, in degrees clockwise from up) and the signed sweep in degrees.</summary>
    public (float StartDegrees, float SweepDegrees) RadialSweep => (0f, (FillReversed ? -360f : 360f) * fillAmount);

    protected internal override void OnCreated() => UiRect.On(Object);
}
