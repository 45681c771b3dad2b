using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A UI element that takes touches: the topmost one under a touch going down gets the press, then every
/// move while held and the release, even if the touch wanders off it. It needs a <see cref="UiRect"/> on its object
/// (one is added when it is created). It takes part only while its object is active and it is enabled.
/// </summary>
public abstract class UiTouchTarget : Component
{
    private bool interactable = true;

    /// <summary>When false the element still catches touches (so they do not fall through to the world) but does nothing with them.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && IsTouched) CancelTouch();
            OnInteractableChanged();
        }
    }

    /// <summary>Whether the current touch started on this element and is still held.</summary>
    public bool IsTouched { get; private set; }

    public UiRect Rect => UiRect.On(Object);

    /// <summary>Whether the element can be hit: shown, enabled, under a canvas.</summary>
    public bool CanBeHit => IsActiveAndEnabled && Rect.IsShown;

    protected internal override void OnCreated() => UiRect.On(Object);

    protected internal override void OnDisabled()
    {
        if (IsTouched) CancelTouch();
    }

    protected virtual void OnInteractableChanged() { }

    protected virtual void OnTouchDown(Vector2 position) { }

    /// <summary>Each frame while held; <paramref name="over"/> says whether this element is the topmost under the touch.</summary>
    protected virtual void OnTouchMoved(Vector2 position, bool over) { }

    protected virtual void OnTouchUp(Vector2 position, bool over) { }

    protected virtual void OnTouchCancelled() { }

    internal void DeliverDown(Vector2 position)
    {
        IsTouched = true;
        if (interactable) OnTouchDown(position);
    }

    internal void DeliverMove(Vector2 position, bool over)
    {
        if (interactable) OnTouchMoved(position, over);
    }

    internal void DeliverUp(Vector2 position, bool over)
    {
        IsTouched = false;
        if (interactable) OnTouchUp(position, over);
    }

    internal void CancelTouch()
    {
        if (!IsTouched) return;
        IsTouched = false;
        OnTouchCancelled();
    }
}
