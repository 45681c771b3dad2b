using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Where a UI element sits inside its parent element (or its canvas, for a top element).
/// Layout values are in reference units with y up, as a screen is usually described:
/// an anchor of (0, 0) is the parent's bottom left, (1, 1) its top right; <see cref="Pivot"/> (0.5, 0.5)
/// is the element's centre; <see cref="Position"/> moves the pivot away from the anchor point, +y upwards.
/// When both anchors meet, <see cref="Size"/> is the element's size; when they are apart, the element spans
/// them and <see cref="Size"/> is added to that span (0 fills it exactly).
/// The node's local scale (x, y) scales the element and its children about the pivot; node rotation is not used.
/// The result, <see cref="ScreenRect"/>, is in screen pixels with y down and is cached until this element,
/// an ancestor, the canvas or the screen changes.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 size = new(100f);
    private Vector2 position;
    private float feedbackScale = 1f;
    private int layoutVersion;

    private int seenLayoutVersion = -1;
    private int seenNodeVersion = -1;
    private int seenParentStamp = -1;
    private object? seenParent;
    private UiRect? parentRect;
    private UiCanvas? canvas;

    // Layout space is pixels before any node scale; the map takes it to the screen.
    private PixelRect layoutRect;
    private Vector2 pivotPoint;
    private Vector2 mapScale = Vector2.One;
    private Vector2 mapOffset;
    private PixelRect screenRect;
    private float pixelsPerUnit = 1f;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; layoutVersion++; }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; layoutVersion++; }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; layoutVersion++; }
    }

    /// <summary>Size in reference units, added to the span between the anchors.</summary>
    public Vector2 Size
    {
        get => size;
        set { size = value; layoutVersion++; }
    }

    /// <summary>The pivot's offset from its anchor point, in reference units, y up.</summary>
    public Vector2 Position
    {
        get => position;
        set { position = value; layoutVersion++; }
    }

    /// <summary>The canvas this element belongs to, or null when it is under none.</summary>
    public UiCanvas? Canvas
    {
        get { Refresh(); return canvas; }
    }

    /// <summary>The element's rectangle on screen in pixels (y down), after every scale on the way.</summary>
    public PixelRect ScreenRect
    {
        get { Refresh(); return screenRect; }
    }

    /// <summary>
    /// Where the element lies on screen at rest: laid out by anchors and sizes alone, before any node scale
    /// (a screen's pop-in, a button's press) moves it.
    /// </summary>
    public PixelRect RestRect
    {
        get { Refresh(); return layoutRect; }
    }

    /// <summary>
    /// The rectangle touches are tested against: <see cref="ScreenRect"/> without the widget's own feedback
    /// scale, so a held button that shrinks does not lose the touch near its edge.
    /// </summary>
    public PixelRect TouchRect
    {
        get
        {
            Refresh();
            if (feedbackScale == 1f || feedbackScale <= 0f) return screenRect;
            var pivotOnScreen = pivotPoint * ParentMapScale() + ParentMapOffset();
            var grow = 1f / feedbackScale;
            return new PixelRect(
                pivotOnScreen.X + (screenRect.X - pivotOnScreen.X) * grow,
                pivotOnScreen.Y + (screenRect.Y - pivotOnScreen.Y) * grow,
                screenRect.Width * grow,
                screenRect.Height * grow);
        }
    }

    /// <summary>Screen pixels per reference unit for this element (canvas scale times node scales), for font sizes, radii and outlines.</summary>
    public float PixelsPerUnit
    {
        get { Refresh(); return pixelsPerUnit; }
    }

    /// <summary>Where the pivot is on screen, in pixels.</summary>
    public Vector2 PivotOnScreen
    {
        get { Refresh(); return pivotPoint * ParentMapScale() + ParentMapOffset(); }
    }

    /// <summary>The image on this element's object, if any.</summary>
    public UiImage? Image => Object.Get<UiImage>();

    /// <summary>The label on this element's object, if any.</summary>
    public UiText? Text => Object.Get<UiText>();

    /// <summary>Drawn and hit: on an active object, enabled, and under a canvas.</summary>
    public bool IsShown => IsActiveAndEnabled && Canvas is not null;

    /// <summary>Changes whenever <see cref="ScreenRect"/> may have changed.</summary>
    public int Stamp { get; private set; }

    /// <summary>A multiplier on the element's scale that widgets use for their own feedback (a held button shrinks).</summary>
    internal float FeedbackScale
    {
        get => feedbackScale;
        set
        {
            if (feedbackScale == value) return;
            feedbackScale = value;
            layoutVersion++;
        }
    }

    /// <summary>The element's size before node scales, in pixels (what text is arranged in).</summary>
    internal Vector2 LayoutSize
    {
        get { Refresh(); return layoutRect.Size; }
    }

    /// <summary>Canvas pixels per reference unit, before node scales.</summary>
    internal float LayoutPixelsPerUnit
    {
        get { Refresh(); return CanvasPixelsPerUnit(); }
    }

    /// <summary>Takes a box given relative to the element's unscaled top left onto the screen, through every node scale.</summary>
    internal PixelRect MapToScreen(PixelRect local, out float scaleY)
    {
        Refresh();
        var x0 = (layoutRect.X + local.X) * mapScale.X + mapOffset.X;
        var x1 = (layoutRect.X + local.Right) * mapScale.X + mapOffset.X;
        var y0 = (layoutRect.Y + local.Y) * mapScale.Y + mapOffset.Y;
        var y1 = (layoutRect.Y + local.Bottom) * mapScale.Y + mapOffset.Y;
        scaleY = MathF.Abs(mapScale.Y);
        return new PixelRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>Spans the whole parent: anchors at the corners, no extra size, no offset.</summary>
    public UiRect StretchToParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        size = Vector2.Zero;
        position = Vector2.Zero;
        layoutVersion++;
        return this;
    }

    /// <summary>Both anchors at one point of the parent, with this size and offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.size = size;
        this.position = position;
        layoutVersion++;
        return this;
    }

    /// <summary>The <see cref="Position"/> that puts the pivot on the given screen pixel (for flights toward another element).</summary>
    public Vector2 PositionForScreenPoint(Vector2 screenPoint)
    {
        Refresh();
        var parentScale = ParentMapScale();
        var layoutPoint = (screenPoint - ParentMapOffset()) / SafeScale(parentScale);
        var anchorPoint = AnchorPoint(ParentLayoutRect());
        var k = CanvasPixelsPerUnit();
        return new Vector2((layoutPoint.X - anchorPoint.X) / k, -(layoutPoint.Y - anchorPoint.Y) / k);
    }

    /// <summary>The element that gets or adds a rectangle on <paramref name="obj"/>.</summary>
    public static UiRect On(SceneObject obj) => obj.Get<UiRect>() ?? obj.Add<UiRect>();

    internal void Refresh()
    {
        if (IsRemoved) return;
        var node = Node;
        if (node.Version != seenNodeVersion || seenParent is null && canvas is null) ResolveParent();

        int parentStamp;
        if (parentRect is not null)
        {
            parentRect.Refresh();
            parentStamp = parentRect.Stamp;
        }
        else if (canvas is not null)
        {
            canvas.Refresh();
            parentStamp = canvas.Stamp;
        }
        else
        {
            parentStamp = 0;
        }

        if (seenLayoutVersion == layoutVersion && seenNodeVersion == node.Version && seenParentStamp == parentStamp) return;
        seenLayoutVersion = layoutVersion;
        seenNodeVersion = node.Version;
        seenParentStamp = parentStamp;
        Layout();
        Stamp++;
    }

    private void ResolveParent()
    {
        parentRect = null;
        canvas = null;
        var own = Object.Get<UiCanvas>();
        if (own is not null)
        {
            canvas = own;
            seenParent = own;
            return;
        }
        for (var node = Node.Parent; node is not null; node = node.Parent)
        {
            var obj = node.Object;
            var rect = obj.Get<UiRect>();
            if (rect is not null)
            {
                parentRect = rect;
                rect.Refresh();
                canvas = rect.canvas;
                break;
            }
            var found = obj.Get<UiCanvas>();
            if (found is not null)
            {
                canvas = found;
                break;
            }
        }
        seenParent = (object?)parentRect ?? canvas;
    }

    private void Layout()
    {
        if (parentRect is null && canvas is not null && Object.Get<UiCanvas>() == canvas)
        {
            // The canvas's own element is the whole screen.
            layoutRect = canvas.ScreenRect;
            pivotPoint = layoutRect.Center;
            mapScale = Vector2.One;
            mapOffset = Vector2.Zero;
            screenRect = layoutRect;
            pixelsPerUnit = canvas.PixelsPerUnit;
            return;
        }

        var parent = ParentLayoutRect();
        var k = CanvasPixelsPerUnit();
        var width = (anchorMax.X - anchorMin.X) * parent.Width + size.X * k;
        var height = (anchorMax.Y - anchorMin.Y) * parent.Height + size.Y * k;
        var anchorPoint = AnchorPoint(parent);
        pivotPoint = new Vector2(anchorPoint.X + position.X * k, anchorPoint.Y - position.Y * k);
        var left = pivotPoint.X - pivot.X * width;
        var top = pivotPoint.Y - (1f - pivot.Y) * height;
        layoutRect = new PixelRect(left, top, width, height);

        var nodeScale = Node.LocalScale;
        var own = new Vector2(nodeScale.X, nodeScale.Y) * feedbackScale;
        var parentScale = ParentMapScale();
        mapScale = own * parentScale;
        mapOffset = pivotPoint * (Vector2.One - own) * parentScale + ParentMapOffset();

        var x0 = layoutRect.Left * mapScale.X + mapOffset.X;
        var x1 = layoutRect.Right * mapScale.X + mapOffset.X;
        var y0 = layoutRect.Top * mapScale.Y + mapOffset.Y;
        var y1 = layoutRect.Bottom * mapScale.Y + mapOffset.Y;
        screenRect = new PixelRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        pixelsPerUnit = k * MathF.Abs(mapScale.Y);
    }

    private Vector2 AnchorPoint(PixelRect parent)
    {
        var ax = anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X;
        var ay = anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y;
        return new Vector2(parent.X + ax * parent.Width, parent.Bottom - ay * parent.Height);
    }

    private PixelRect ParentLayoutRect() =>
        parentRect is not null ? parentRect.layoutRect : canvas?.ScreenRect ?? new PixelRect(0, 0, World.Screen.Width, World.Screen.Height);

    private Vector2 ParentMapScale() => parentRect?.mapScale ?? Vector2.One;

    private Vector2 ParentMapOffset() => parentRect?.mapOffset ?? Vector2.Zero;

    private float CanvasPixelsPerUnit() => canvas?.PixelsPerUnit ?? 1f;

    private static Vector2 SafeScale(Vector2 s) => new(MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y);
}
