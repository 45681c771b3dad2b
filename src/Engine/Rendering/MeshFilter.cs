namespace RouteSiege.Engine;

/// <summary>Holds the run-time mesh its object shows.</summary>
public sealed class MeshFilter : Component
{
    public DynamicMesh? Mesh { get; set; }
}
