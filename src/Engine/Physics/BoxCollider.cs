using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Centre"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths along the object's local axes.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            CheckFinite(value, nameof(Size));
            CheckSize(MathF.Min(value.X, MathF.Min(value.Y, value.Z)), nameof(Size));
            size = value;
            ShapeChanged();
        }
    }

    internal override ColliderShapeKind Kind => ColliderShapeKind.Box;

    internal override void WritePose(ColliderProxy proxy, SceneNode node)
    {
        var halfExtents = size * 0.5f * Vector3.Abs(node.WorldScale);
        proxy.SetBox(node.TransformPoint(Centre), node.Rotation, halfExtents);
    }
}
