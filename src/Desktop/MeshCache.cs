using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>Uploads each shape model's mesh to the GPU once, on first draw, and keeps it for the run.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<ShapeModel, Mesh> meshes = new();

    public int Count => meshes.Count;

    public Mesh Get(ShapeModel model)
    {
        if (meshes.TryGetValue(model, out var mesh)) return mesh;
        mesh = Upload(model.Mesh);
        meshes[model] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values) Raylib.UnloadMesh(mesh);
        meshes.Clear();
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            // The library frees these with its own allocator when the mesh is unloaded.
            Vertices = Copy(data.Positions),
            Normals = Copy(data.Normals),
            TexCoords = Copy(data.TexCoords),
            Colors = Copy(data.Colors),
            Indices = Copy(data.Indices),
        };
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var target = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(target, source.Length));
        return target;
    }
}
