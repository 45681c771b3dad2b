using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A small bar floating above its object, always facing the screen: a fill (health left) and a label
/// (the number). Sizes are in world units, so the bar shrinks with distance like the unit under it.
/// </summary>
public sealed class WorldBar : Component, IRenderListed
{
    private float fill = 1f;

    /// <summary>0 (empty) to 1 (full); values outside are limited to that range.</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public string Label { get; set; } = "";

    /// <summary>From the node's world position to the bar's centre, in world units (not turned with the node).</summary>
    public Vector3 Offset { get; set; } = new(0, 1.7f, 0);

    /// <summary>Moves the label from the bar's centre, in world units.</summary>
    public Vector3 LabelOffset { get; set; } = new(0, 0.3f, 0);

    public float Width { get; set; } = 1.1f;

    public float Height { get; set; } = 0.16f;

    /// <summary>Height of the label's letters in world units.</summary>
    public float LabelHeight { get; set; } = 0.36f;

    public Color FillColor { get; set; } = new(0.3f, 0.85f, 0.3f);

    public Color BackColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.75f);

    public Color LabelColor { get; set; } = Color.White;

    /// <summary>Where the bar's centre is in the world.</summary>
    public Vector3 WorldPosition => Node.Position + Offset;

    int IRenderListed.ListIndex { get; set; } = -1;

    protected internal override void OnEnabled() => World.GetSystem<RenderRegistry>().Bars.Add(this);

    protected internal override void OnDisabled() => World.GetSystem<RenderRegistry>().Bars.Remove(this);
}
