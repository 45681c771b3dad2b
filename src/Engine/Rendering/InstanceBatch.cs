using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>The instances of one model with one material seen this frame: one instanced draw.</summary>
public sealed class InstanceBatch
{
    private Matrix4x4[] transforms = new Matrix4x4[16];

    internal InstanceBatch(ShapeModel model, Material material)
    {
        Model = model;
        Material = material;
    }

    public ShapeModel Model { get; }

    public Material Material { get; }

    /// <summary>World matrices (System.Numerics row-vector order); the first <see cref="Count"/> are this frame's.</summary>
    public Matrix4x4[] Transforms => transforms;

    public int Count { get; private set; }

    internal long LastUsedFrame { get; set; }

    internal void Reset() => Count = 0;

    internal void Add(in Matrix4x4 transform)
    {
        if (Count == transforms.Length) Array.Resize(ref transforms, transforms.Length * 2);
        transforms[Count++] = transform;
    }
}
