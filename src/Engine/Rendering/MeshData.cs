using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Triangle geometry ready to upload: per-vertex position, normal, texture coordinate and colour, and
/// 16-bit indices. Triangles wind counter-clockwise as seen on screen from outside. A vertex colour's
/// alpha is 255 where the material colour applies and 0 where the part keeps its own colour.
/// </summary>
public sealed class MeshData
{
    internal MeshData(float[] positions, float[] normals, float[] texCoords, byte[] colors, ushort[] indices, Vector3 boundsMin, Vector3 boundsMax)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Colors = colors;
        Indices = indices;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; }

    /// <summary>x, y, z per vertex, unit length.</summary>
    public float[] Normals { get; }

    /// <summary>u, v per vertex.</summary>
    public float[] TexCoords { get; }

    /// <summary>r, g, b, a per vertex.</summary>
    public byte[] Colors { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
