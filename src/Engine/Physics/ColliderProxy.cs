using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace RouteSiege.Engine;

/// <summary>A collider's world pose as the bounding-volume tree sees it; refreshed only when the collider or its node changed.</summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private SupportPrimitives.Sphere sphere;
    private SupportPrimitives.Box box;
    private SupportPrimitives.Capsule capsule;
    private JBoundingBox bounds;

    public ColliderProxy(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public ColliderShapeKind Kind { get; private set; }

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>The box's rotation; for a capsule, the node's rotation.</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public Vector3 HalfExtents { get; private set; }

    public float Radius { get; private set; }

    /// <summary>A capsule's segment ends (its caps' centres).</summary>
    public Vector3 SegmentA { get; private set; }
    public Vector3 SegmentB { get; private set; }

    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;

    public bool InTree { get; set; }

    /// <summary>Where this proxy sits in the world's list of registered proxies.</summary>
    public int ListIndex { get; set; } = -1;

    /// <summary>Changes with every enabling, so a collider enabled again inside a trigger enters it afresh.</summary>
    public int Registration { get; set; }

    public int SyncedNodeVersion { get; set; }
    public int SyncedShapeVersion { get; set; }

    public bool HasFinitePose { get; private set; }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => bounds;

    /// <summary>Reads the collider's pose from its node.</summary>
    public void Refresh()
    {
        Collider.WritePose(this);
        SyncedNodeVersion = Collider.Node.Version;
        SyncedShapeVersion = Collider.ShapeVersion;
        HasFinitePose = IsFinite(bounds.Min) && IsFinite(bounds.Max) && float.IsFinite(Orientation.W);
    }

    public void SetSphere(Vector3 centre, float radius)
    {
        Kind = ColliderShapeKind.Sphere;
        Centre = centre;
        Radius = radius;
        Rotation = Quaternion.Identity;
        sphere = new SupportPrimitives.Sphere(radius);
        SetJitterPose(centre, Quaternion.Identity);
        var r = new Vector3(radius);
        SetBounds(centre - r, centre + r);
    }

    public void SetBox(Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        Kind = ColliderShapeKind.Box;
        Centre = centre;
        Rotation = rotation;
        HalfExtents = halfExtents;
        box = new SupportPrimitives.Box(ToJ(halfExtents));
        SetJitterPose(centre, rotation);
        var extent = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation) * halfExtents.X)
            + Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation) * halfExtents.Y)
            + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation) * halfExtents.Z);
        SetBounds(centre - extent, centre + extent);
    }

    /// <param name="localAxis">The unit local axis the capsule runs along.</param>
    public void SetCapsule(Vector3 centre, Quaternion rotation, Vector3 localAxis, float radius, float halfLength)
    {
        Kind = ColliderShapeKind.Capsule;
        Centre = centre;
        Rotation = rotation;
        Radius = radius;
        capsule = new SupportPrimitives.Capsule(radius, halfLength);
        // The library's capsule runs along its own y axis.
        var axisTurn = localAxis.X != 0 ? YToX : localAxis.Z != 0 ? YToZ : Quaternion.Identity;
        SetJitterPose(centre, rotation * axisTurn);
        var half = Vector3.Transform(localAxis, rotation) * halfLength;
        SegmentA = centre + half;
        SegmentB = centre - half;
        var r = new Vector3(radius);
        SetBounds(Vector3.Min(SegmentA, SegmentB) - r, Vector3.Max(SegmentA, SegmentB) + r);
    }

    /// <summary>Exact test against a ball; touching counts.</summary>
    public bool OverlapsSphere(Vector3 point, float radius)
    {
        switch (Kind)
        {
            case ColliderShapeKind.Sphere:
            {
                var reach = Radius + radius;
                return Vector3.DistanceSquared(point, Centre) <= reach * reach;
            }
            case ColliderShapeKind.Box:
            {
                var local = Vector3.Transform(point - Centre, Quaternion.Conjugate(Rotation));
                var nearest = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                return Vector3.DistanceSquared(local, nearest) <= radius * radius;
            }
            default:
            {
                var reach = Radius + radius;
                return Vector3.DistanceSquared(point, NearestOnSegment(point)) <= reach * reach;
            }
        }
    }

    /// <summary>Exact test of two shapes through the library's support-map overlap.</summary>
    public static bool Overlap(ColliderProxy a, ColliderProxy b)
    {
        if (a.Kind == ColliderShapeKind.Sphere) return b.OverlapsSphere(a.Centre, a.Radius);
        if (b.Kind == ColliderShapeKind.Sphere) return a.OverlapsSphere(b.Centre, b.Radius);
        return a.Kind == ColliderShapeKind.Box ? OverlapWith(a.box, a, b) : OverlapWith(a.capsule, a, b);
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) => Kind switch
    {
        ColliderShapeKind.Sphere => NarrowPhase.RayCast(sphere, Orientation, Position, origin, direction, out lambda, out normal),
        ColliderShapeKind.Box => NarrowPhase.RayCast(box, Orientation, Position, origin, direction, out lambda, out normal),
        _ => NarrowPhase.RayCast(capsule, Orientation, Position, origin, direction, out lambda, out normal),
    };

    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    private static bool OverlapWith<TA>(in TA shape, ColliderProxy a, ColliderProxy b) where TA : struct, ISupportMappable => b.Kind switch
    {
        ColliderShapeKind.Box => NarrowPhase.Overlap(shape, b.box, a.Orientation, b.Orientation, a.Position, b.Position),
        _ => NarrowPhase.Overlap(shape, b.capsule, a.Orientation, b.Orientation, a.Position, b.Position),
    };

    private Vector3 NearestOnSegment(Vector3 point)
    {
        var ab = SegmentB - SegmentA;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return SegmentA;
        var t = Math.Clamp(Vector3.Dot(point - SegmentA, ab) / lengthSquared, 0f, 1f);
        return SegmentA + ab * t;
    }

    private void SetJitterPose(Vector3 centre, Quaternion rotation)
    {
        Position = ToJ(centre);
        Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    private void SetBounds(Vector3 min, Vector3 max) => bounds = new JBoundingBox(ToJ(min), ToJ(max));

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
