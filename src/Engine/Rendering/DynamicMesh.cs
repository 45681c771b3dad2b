namespace RouteSiege.Engine;

/// <summary>Geometry a component builds at run time; it starts empty, with no triangles to draw.</summary>
public sealed class DynamicMesh
{
    public string Name { get; set; } = "";

    /// <summary>The triangles, once something has filled them in.</summary>
    public MeshData? Data { get; set; }
}
