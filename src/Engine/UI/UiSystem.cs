using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The world's UI: its canvases in draw order, its world-space bars, the text measure the host supplies,
/// and the touch routing. At the start of each frame, before any component's frame callback, a touch going
/// down is given to the topmost touch target under it (canvases from the highest sort order down, inside a
/// canvas the last drawn first); that target then gets the moves and the release. While the UI holds a touch,
/// <see cref="InputState.TouchTakenByInterface"/> is set; the raw touch stays readable by everyone.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private static readonly Comparison<UiCanvas> ByDrawOrder = static (a, b) =>
    {
        var bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private readonly List<UiCanvas> canvases = new();
    private readonly List<UiWorldBar> worldBars = new();
    private long enableSequence;
    private bool orderDirty;
    private UiTouchTarget? captured;
    private TextWidthMeasure measure = UiTextLayout.ApproximateWidth;

    /// <summary>Enabled canvases, first drawn first.</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get { SortIfNeeded(); return canvases; }
    }

    /// <summary>Enabled world-space bars on active objects.</summary>
    public IReadOnlyList<UiWorldBar> WorldBars => worldBars;

    /// <summary>How wide a string is drawn; the host sets its font's measure, headless runs use a fixed-width estimate.</summary>
    public TextWidthMeasure MeasureText
    {
        get => measure;
        set
        {
            measure = value ?? UiTextLayout.ApproximateWidth;
            MeasureVersion++;
        }
    }

    internal int MeasureVersion { get; private set; }

    /// <summary>The target holding the current touch, if any.</summary>
    public UiTouchTarget? TouchedTarget => captured;

    /// <summary>The topmost element under <paramref name="point"/> that takes touches (a target or a touch-catching image), or null.</summary>
    public Component? HitTest(Vector2 point)
    {
        SortIfNeeded();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = HitIn(canvas.Object, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    protected internal override void OnFrameStart()
    {
        var input = World.Input;
        if (captured is not null && !captured.IsTouched) captured = null; // cancelled: hidden, disabled or made non-interactable
        if (captured is not null && !captured.CanBeHit)
        {
            captured.CancelTouch();
            captured = null;
        }

        if (input.TouchWentDown)
        {
            if (captured is not null)
            {
                captured.CancelTouch();
                captured = null;
            }
            var hit = HitTest(input.TouchPosition);
            if (hit is null) return;
            input.TouchTakenByInterface = true;
            if (hit is UiTouchTarget target)
            {
                captured = target;
                target.DeliverDown(input.TouchPosition);
            }
            return;
        }

        if (captured is null) return;
        input.TouchTakenByInterface = true;
        var over = HitTest(input.TouchPosition) == captured;
        var holder = captured;
        if (input.TouchHeld)
        {
            holder.DeliverMove(input.TouchPosition, over);
        }
        else
        {
            captured = null;
            holder.DeliverUp(input.TouchPosition, over);
        }
    }

    internal void Register(UiCanvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.EnableSequence = ++enableSequence;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void Unregister(UiCanvas canvas) => canvases.Remove(canvas);

    internal void OnCanvasOrderChanged() => orderDirty = true;

    internal void Register(UiWorldBar bar)
    {
        if (!worldBars.Contains(bar)) worldBars.Add(bar);
    }

    internal void Unregister(UiWorldBar bar) => worldBars.Remove(bar);

    private void SortIfNeeded()
    {
        if (!orderDirty) return;
        // Insertion sort: stable, allocation free, and the list is short and nearly sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && ByDrawOrder(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
        orderDirty = false;
    }

    /// <summary>Reverse draw order: later children (and their subtrees) first, the object itself last.</summary>
    private static Component? HitIn(SceneObject obj, Vector2 point)
    {
        var node = obj.Node;
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i).Object;
            if (!child.ActiveInHierarchy || child.IsDestroyRequested) continue;
            var hit = HitIn(child, point);
            if (hit is not null) return hit;
        }
        var rect = obj.Get<UiRect>();
        if (rect is null || !rect.Enabled || !rect.TouchRect.Contains(point)) return null;
        var target = obj.Get<UiTouchTarget>();
        if (target is not null && target.Enabled) return target;
        var image = obj.Get<UiImage>();
        if (image is not null && image.Enabled && image.CatchesTouch) return image;
        return null;
    }
}
