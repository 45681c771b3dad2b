namespace RouteSiege.Engine;

/// <summary>
/// An invisible element that swallows every touch aimed at what lies below it. Stretched over its parent
/// when created (over the whole screen when its parent is the canvas); change the rectangle afterwards to cover less.
/// </summary>
public sealed class UiBlocker : UiTouchTarget
{
    protected internal override void OnCreated()
    {
        var existing = Object.Get<UiRect>();
        if (existing is null) Object.Add<UiRect>().StretchToParent();
    }
}
