using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>Which way a slider's value grows across its rectangle.</summary>
public enum UiSliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by code or by pressing and dragging
/// across the slider. Values outside the range are held at its ends. <see cref="ValueChanged"/> is raised only on a
/// change. The optional <see cref="Fill"/> image shows the value as its fill amount and the optional
/// <see cref="Handle"/> is moved along to it.
/// </summary>
public sealed class UiSlider : UiTouchTarget
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private UiImage? fill;
    private UiRect? handle;

    public event Action<float>? ValueChanged;

    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;

    /// <summary>Shows the value as its fill amount.</summary>
    public UiImage? Fill
    {
        get => fill;
        set { fill = value; ShowValue(); }
    }

    /// <summary>Anchored at the value's place along the slider.</summary>
    public UiRect? Handle
    {
        get => handle;
        set { handle = value; ShowValue(); }
    }

    /// <summary>Whether a touch can drag the value; a progress bar turns this off.</summary>
    public bool Draggable { get; set; } = true;

    public float MinValue
    {
        get => minValue;
        set => SetRange(value, Math.Max(value, maxValue));
    }

    public float MaxValue
    {
        get => maxValue;
        set => SetRange(Math.Min(minValue, value), value);
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + Clamp01(value) * (maxValue - minValue);
    }

    public void SetRange(float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max) || max < min) throw new ArgumentOutOfRangeException(nameof(max), $"{min} to {max} is not a range.");
        minValue = min;
        maxValue = max;
        Set(value, notify: true);
        ShowValue();
    }

    public void SetWithoutEvent(float newValue) => Set(newValue, notify: false);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ShowValue();
    }

    protected override void OnTouchDown(Vector2 position) => DragTo(position);

    protected override void OnTouchMoved(Vector2 position, bool over) => DragTo(position);

    private void DragTo(Vector2 position)
    {
        if (!Draggable) return;
        var rect = Rect.TouchRect;
        float share = Direction switch
        {
            UiSliderDirection.LeftToRight => rect.Width > 0 ? (position.X - rect.Left) / rect.Width : 0f,
            UiSliderDirection.RightToLeft => rect.Width > 0 ? (rect.Right - position.X) / rect.Width : 0f,
            UiSliderDirection.BottomToTop => rect.Height > 0 ? (rect.Bottom - position.Y) / rect.Height : 0f,
            _ => rect.Height > 0 ? (position.Y - rect.Top) / rect.Height : 0f,
        };
        NormalizedValue = share;
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = float.IsNaN(newValue) ? minValue : Math.Clamp(newValue, minValue, maxValue);
        if (clamped == value) return;
        value = clamped;
        ShowValue();
        if (notify) UiEvents.Raise(this, ValueChanged, value);
    }

    private void ShowValue()
    {
        var share = NormalizedValue;
        if (fill is not null) fill.FillAmount = share;
        if (handle is not null)
        {
            var vertical = Direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
            var along = Direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom ? 1f - share : share;
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            handle.AnchorMin = vertical ? new Vector2(min.X, along) : new Vector2(along, min.Y);
            handle.AnchorMax = vertical ? new Vector2(max.X, along) : new Vector2(along, max.Y);
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
