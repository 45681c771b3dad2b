namespace RouteSiege.Engine;

/// <summary>The scene's sun: it shines along its node's forward, with a flat ambient light filling the shade.</summary>
public sealed class DirectionalLight : Component, IRenderListed
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 0.75f;

    /// <summary>The light every surface gets, lit side or not.</summary>
    public Color Ambient { get; set; } = new(0.36f, 0.38f, 0.45f);

    int IRenderListed.ListIndex { get; set; } = -1;

    protected internal override void OnEnabled() => World.GetSystem<RenderRegistry>().Lights.Add(this);

    protected internal override void OnDisabled() => World.GetSystem<RenderRegistry>().Lights.Remove(this);
}
