using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A push button. <see cref="Clicked"/> is raised when a touch that went down on the button is released over it
/// while the button is interactable. While held over it, the button shrinks by <see cref="PressedScale"/> and
/// its image is tinted by <see cref="PressedTint"/>; a non-interactable button is tinted by <see cref="DisabledTint"/>.
/// </summary>
public sealed class UiButton : UiTouchTarget
{
    private bool held;
    private UiImage? tintTarget;
    private Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    private Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.6f);

    public event Action? Clicked;

    /// <summary>The scale while held down, about the pivot (1: no change).</summary>
    public float PressedScale { get; set; } = 0.92f;

    public Color PressedTint
    {
        get => pressedTint;
        set { pressedTint = value; ApplyTint(); }
    }

    public Color DisabledTint
    {
        get => disabledTint;
        set { disabledTint = value; ApplyTint(); }
    }

    /// <summary>The image the tints go to; the image on the button's own object when null.</summary>
    public UiImage? TintTarget
    {
        get => tintTarget;
        set
        {
            if (tintTarget == value) return;
            var old = CurrentTarget();
            if (old is not null) old.Tint = Color.White;
            tintTarget = value;
            ApplyTint();
        }
    }

    /// <summary>Held down with the touch over the button: the pressed look is showing.</summary>
    public bool IsHeld => held;

    /// <summary>The tint the host multiplies into the target image's colour now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : held ? PressedTint : Color.White;

    /// <summary>Clicks as a touch would (for keyboard shortcuts and tests): only when interactable and shown.</summary>
    public void Click()
    {
        if (Interactable && CanBeHit) UiEvents.Raise(this, Clicked);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ApplyTint();
    }

    protected override void OnInteractableChanged() => ApplyTint();

    protected override void OnTouchDown(Vector2 position) => SetHeld(true);

    protected override void OnTouchMoved(Vector2 position, bool over) => SetHeld(over);

    protected override void OnTouchUp(Vector2 position, bool over)
    {
        SetHeld(false);
        if (over) UiEvents.Raise(this, Clicked);
    }

    protected override void OnTouchCancelled() => SetHeld(false);

    private void SetHeld(bool value)
    {
        held = value;
        var rect = Object.Get<UiRect>();
        if (rect is not null) rect.FeedbackScale = value ? PressedScale : 1f;
        ApplyTint();
    }

    private UiImage? CurrentTarget() => tintTarget ?? (IsAttached ? Object.Get<UiImage>() : null);

    private void ApplyTint()
    {
        var target = CurrentTarget();
        if (target is not null) target.Tint = CurrentTint;
    }
}
