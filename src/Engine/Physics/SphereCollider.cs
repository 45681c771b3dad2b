/*
 * Holds a ball as a local centre and radius, which WritePose turns into world values on the proxy
 * for ProxyTable to copy into its query rows.
 */
using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>A ball around <see cref="Collider.Centre"/>; the object's largest scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            CheckSize(value, nameof(Radius));
            radius = value;
            ShapeChanged();
        }
    }

    internal override ColliderShapeKind Kind => ColliderShapeKind.Sphere;

    internal override void WritePose(ColliderProxy proxy, SceneNode node)
    {
        // Absolute values keep a mirrored node's radius from going negative: scale (-2, 1, 1) with
        // radius 0.5 gives 1.
        var scale = Vector3.Abs(node.WorldScale);
        proxy.SetSphere(Centre, node.TransformPoint(Centre), radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
