/*
 * Turns a capsule's local radius, height and axis into the world-space pose that collision queries
 * read. Each setter checks its value, stores it and calls ShapeChanged, which only marks an
 * existing proxy as stale. The proxy's Refresh later calls WritePose, which combines the stored
 * measures with the node's scale and rotation.
 */
using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A rounded rod along a local <see cref="Axis"/>: <see cref="Height"/> is its full length, caps included
/// (never less than twice the radius), around <see cref="Collider.Centre"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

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

    public float Height
    {
        get => height;
        set
        {
            CheckSize(value, nameof(Height));
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            // An undefined value would otherwise fall to the default case in WritePose and pass as
            // Y.
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(Axis), value, "A capsule runs along X, Y or Z.");
            axis = value;
            ShapeChanged();
        }
    }

    internal override ColliderShapeKind Kind => ColliderShapeKind.Capsule;

    internal override void WritePose(ColliderProxy proxy, SceneNode node)
    {
        var scale = Vector3.Abs(node.WorldScale);
        float along, across;
        Vector3 direction;
        switch (axis)
        {
            case CapsuleAxis.X:
                along = scale.X;
                // The larger cross scale keeps the section round under uneven scaling.
                across = MathF.Max(scale.Y, scale.Z);
                direction = Vector3.UnitX;
                break;
            case CapsuleAxis.Z:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                direction = Vector3.UnitZ;
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                direction = Vector3.UnitY;
                break;
        }
        var worldRadius = radius * across;
        // Half the segment between the cap centres; a height under twice the radius clamps to 0,
        // leaving a ball. Defaults scaled (1, 3, 2) give radius 1 and half length 3 - 1 = 2.
        var halfLength = MathF.Max(0f, height * along * 0.5f - worldRadius);
        proxy.SetCapsule(node.TransformPoint(Centre), node.Rotation, direction, worldRadius, halfLength);
    }
}
