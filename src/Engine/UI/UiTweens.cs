using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Value animations of UI elements, on top of <see cref="Tweens"/>. Each is keyed on the component it moves,
/// so <c>Tweens.Stop(rect)</c> (or the image, label or slider) ends it. Options (ease, delay, real time,
/// relative or additive moves, completion) are set on the returned handle.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the element's <see cref="UiRect.Position"/> (reference units, y up).</summary>
    public static Tween MoveTo(this UiRect rect, Vector2 position, float duration)
        => Tweens.Animate(rect, () => rect.Position, value => rect.Position = value, position, duration);

    /// <summary>Moves the element so that its pivot ends on a screen pixel, as the target stands now.</summary>
    public static Tween MoveToScreenPoint(this UiRect rect, Vector2 screenPoint, float duration)
        => rect.MoveTo(rect.PositionForScreenPoint(screenPoint), duration);

    public static Tween FadeTo(this UiImage image, float alpha, float duration)
        => Tweens.Animate(image, () => image.Alpha, value => image.Alpha = value, alpha, duration);

    public static Tween FadeTo(this UiText text, float alpha, float duration)
        => Tweens.Animate(text, () => text.Alpha, value => text.Alpha = value, alpha, duration);

    /// <summary>Slides the value; a goal beyond the range ends held at the range's end.</summary>
    public static Tween AnimateTo(this UiSlider slider, float value, float duration)
        => Tweens.Animate(slider, () => slider.Value, v => slider.Value = v, value, duration);
}
