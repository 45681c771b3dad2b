using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A small bar with a number that floats in the 3D scene (a unit's health). Put it on a child object of the
/// unit; the host draws it at the object's world position, facing the camera, while the object is active.
/// Sizes are in world units.
/// </summary>
public sealed class UiWorldBar : Component
{
    private float fill = 1f;
    private UiSystem? system;

    /// <summary>The filled share, held to 0..1 (NaN shows empty).</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color FillColor { get; set; } = new(0.3f, 0.85f, 0.3f);

    public Color BackColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.75f);

    /// <summary>The number shown with the bar; empty for none.</summary>
    public string Label { get; set; } = "";

    public Color LabelColor { get; set; } = Color.White;

    /// <summary>Width and height of the bar in world units.</summary>
    public Vector2 Size { get; set; } = new(1.6f, 0.22f);

    /// <summary>Label height in world units.</summary>
    public float LabelSize { get; set; } = 0.4f;

    /// <summary>Where the label sits relative to the bar's centre, in the bar's own units (x right, y up).</summary>
    public Vector2 LabelOffset { get; set; } = new(0f, 0.35f);

    /// <summary>Whether the bar grows and shrinks with its object's scale in the world (a label on a gate that
    /// shrinks away); off, its sizes are plain world units whatever the scale.</summary>
    public bool FollowsScale { get; set; }

    /// <summary>What the sizes are multiplied by when drawn.</summary>
    public float DrawnScale => FollowsScale ? Node.WorldScale.X : 1f;

    /// <summary>The bar's centre in the world.</summary>
    public Vector3 WorldPosition => Node.Position;

    /// <summary>Adds a bar of no size to <paramref name="holder"/>: a label alone, floating at the object.</summary>
    public static UiWorldBar AddLabel(SceneObject holder, float labelSize, Color colour)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var bar = holder.Add<UiWorldBar>();
        bar.Size = Vector2.Zero;
        bar.LabelOffset = Vector2.Zero;
        bar.LabelSize = labelSize;
        bar.LabelColor = colour;
        return bar;
    }

    protected internal override void OnEnabled()
    {
        system = World.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected internal override void OnDisabled() => system?.Unregister(this);
}
