using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>A model's extent: a sphere round its mesh for culling, and the radius of its footprint on the ground for its blob shadow.</summary>
public readonly record struct ShapeBounds(Vector3 Centre, float Radius, float FootprintRadius)
{
    /// <summary>Half the footprint's extent along the model's own x and z: a long wall's shadow follows its length.</summary>
    public Vector2 FootprintHalfSize { get; init; }

    /// <summary>The model's lowest point: where its shadow falls.</summary>
    public float Bottom { get; init; }

    public static ShapeBounds Of(MeshData mesh)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        return new ShapeBounds((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, size.Length() * 0.5f, MathF.Max(size.X, size.Z) * 0.5f)
        {
            FootprintHalfSize = new Vector2(size.X, size.Z) * 0.5f,
            Bottom = mesh.BoundsMin.Y,
        };
    }
}
