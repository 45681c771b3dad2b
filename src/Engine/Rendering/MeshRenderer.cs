namespace RouteSiege.Engine;

/// <summary>Draws a <see cref="ShapeModel"/> at its object's node with a <see cref="Engine.Material"/>.</summary>
public sealed class MeshRenderer : Component, IRenderListed
{
    private static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    public ShapeModel Model { get; set; } = ShapeModel.Box;

    /// <summary>Swap this (not the shared material's colour) to flash one renderer.</summary>
    public Material Material { get; set; } = DefaultMaterial;

    public ShadowMode Shadow { get; set; } = ShadowMode.Auto;

    public bool CastsShadow => Shadow == ShadowMode.On || Shadow == ShadowMode.Auto && Model.CastsShadowByDefault;

    int IRenderListed.ListIndex { get; set; } = -1;

    protected internal override void OnEnabled() => World.GetSystem<RenderRegistry>().Meshes.Add(this);

    protected internal override void OnDisabled() => World.GetSystem<RenderRegistry>().Meshes.Remove(this);
}
