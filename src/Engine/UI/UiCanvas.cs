using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The root of a tree of UI elements drawn over the 3D scene. Elements are laid out in reference units
/// (<see cref="ReferenceSize"/>, a portrait phone by default) and scaled to the screen by
/// <see cref="ScaleMode"/>. Canvases draw in ascending <see cref="SortOrder"/>, equal ones in the order they
/// were enabled; inside a canvas, objects draw depth first in child order, so later siblings draw on top.
/// </summary>
public sealed class UiCanvas : Component
{
    private Vector2 referenceSize = new(1080, 1920);
    private UiScaleMode scaleMode = UiScaleMode.Fit;
    private float match = 0.5f;
    private int sortOrder;
    private int settingsVersion;
    private int seenSettingsVersion = -1;
    private int seenWidth = -1;
    private int seenHeight = -1;
    private float pixelsPerUnit = 1f;
    private UiSystem? system;

    /// <summary>The resolution the layout is authored for, in reference units.</summary>
    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), $"A reference size of {value} cannot be laid out.");
            referenceSize = value;
            settingsVersion++;
        }
    }

    public UiScaleMode ScaleMode
    {
        get => scaleMode;
        set { scaleMode = value; settingsVersion++; }
    }

    /// <summary>For <see cref="UiScaleMode.Match"/>: 0 follows the screen width, 1 its height. Held to 0..1.</summary>
    public float Match
    {
        get => match;
        set { match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); settingsVersion++; }
    }

    /// <summary>Higher draws later, on top, and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            system?.OnCanvasOrderChanged();
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float PixelsPerUnit
    {
        get { Refresh(); return pixelsPerUnit; }
    }

    /// <summary>The whole screen, which is the canvas's own rectangle.</summary>
    public PixelRect ScreenRect
    {
        get { Refresh(); return new PixelRect(0, 0, seenWidth, seenHeight); }
    }

    /// <summary>The screen in reference units (the reference size stretched along the side the scale leaves free).</summary>
    public Vector2 SizeInUnits
    {
        get { Refresh(); return new Vector2(seenWidth, seenHeight) / pixelsPerUnit; }
    }

    /// <summary>Changes whenever the screen size or the scale settings change; elements compare it to know when to lay out again.</summary>
    internal int Stamp { get; private set; }

    internal long EnableSequence { get; set; }

    /// <summary>The pixels-per-unit a canvas with these settings has on a screen of this size.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, UiScaleMode mode, float match)
    {
        var byWidth = screen.X / reference.X;
        var byHeight = screen.Y / reference.Y;
        if (mode == UiScaleMode.Fit) return MathF.Min(byWidth, byHeight);
        return MathF.Exp((1f - match) * MathF.Log(byWidth) + match * MathF.Log(byHeight));
    }

    /// <summary>Every shown element of this canvas in draw order (depth first, child order), added to <paramref name="into"/>.</summary>
    public void CollectDrawOrder(List<UiRect> into)
    {
        if (!Object.ActiveInHierarchy) return;
        Collect(Object, into);
    }

    protected internal override void OnEnabled()
    {
        system = World.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected internal override void OnDisabled() => system?.Unregister(this);

    internal void Refresh()
    {
        var screen = World.Screen;
        if (screen.Width == seenWidth && screen.Height == seenHeight && settingsVersion == seenSettingsVersion) return;
        seenWidth = screen.Width;
        seenHeight = screen.Height;
        seenSettingsVersion = settingsVersion;
        pixelsPerUnit = ComputeScale(new Vector2(seenWidth, seenHeight), referenceSize, scaleMode, match);
        Stamp++;
    }

    private static void Collect(SceneObject obj, List<UiRect> into)
    {
        var rect = obj.Get<UiRect>();
        if (rect is not null && rect.Enabled) into.Add(rect);
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).Object;
            if (child.ActiveInHierarchy && !child.IsDestroyRequested) Collect(child, into);
        }
    }
}
