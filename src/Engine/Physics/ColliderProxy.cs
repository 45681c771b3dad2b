using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace RouteSiege.Engine;

/// <summary>A collider's world pose as the queries see it; refreshed only when the collider or its node changed.</summary>
internal sealed class ColliderProxy
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private SupportPrimitives.Box box;
    private SupportPrimitives.Capsule capsule;
    private JVector position;
    private JQuaternion orientation = JQuaternion.Identity;
    private MovingPose pose = new() { Rotation = Quaternion.Identity };
    // The node's turn at the last full read, and a ball's centre on its node.
    private int readTurn;
    private Vector3 ballCentre;

    public ColliderProxy(Collider collider)
    {
        Collider = collider;
        Node = collider.Node;
    }

    public Collider Collider { get; }

    /// <summary>The collider's node, kept here: a move's re-read then never passes through its object.</summary>
    public SceneNode Node { get; }

    public ColliderShapeKind Kind { get => pose.Kind; private set => pose.Kind = value; }

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 Centre { get => pose.Centre; private set => pose.Centre = value; }

    /// <summary>The box's rotation; for a capsule, the node's rotation.</summary>
    public Quaternion Rotation { get => pose.Rotation; private set => pose.Rotation = value; }

    public Vector3 HalfExtents { get; private set; }

    public float Radius { get => pose.Radius; private set => pose.Radius = value; }

    /// <summary>A capsule's segment ends (its caps' centres).</summary>
    public Vector3 SegmentA { get; private set; }
    public Vector3 SegmentB { get; private set; }

    /// <summary>The shape's world box.</summary>
    public Vector3 BoundsMin { get => pose.BoundsMin; private set => pose.BoundsMin = value; }
    public Vector3 BoundsMax { get => pose.BoundsMax; private set => pose.BoundsMax = value; }

    /// <summary>The collider's object position at the last refresh: what query results are ordered by.</summary>
    public Vector3 Pivot { get => pose.Pivot; private set => pose.Pivot = value; }

    public bool HasFinitePose { get => pose.HasFinitePose; private set => pose.HasFinitePose = value; }

    /// <summary>Where this proxy sits in the world's list of registered proxies.</summary>
    public int ListIndex { get; set; } = -1;

    /// <summary>Changes with every enabling, so a collider enabled again inside a trigger enters it afresh.</summary>
    public int Registration { get; set; }

    /// <summary>The collision world holding it, told when its node moves or its shape changes; none while it takes no part.</summary>
    public CollisionWorld? Owner { get; set; }

    /// <summary>The next collider on the same node.</summary>
    public ColliderProxy? NextOnNode { get; set; }

    /// <summary>Waiting in its world's list of proxies to read again.</summary>
    public bool MovePending { get; set; }

    /// <summary>Its row in the world's flat query tables and the number the grid files it under; kept while it takes part.</summary>
    public int Slot { get; set; } = -1;

    // Grid bookkeeping: the cells it is filed under.
    public bool InGrid { get; set; }
    public bool InLargeList { get; set; }

    /// <summary>The layer whose grid holds it, or the grid of layers no mask can name.</summary>
    public int FiledLayer { get; set; }

    /// <summary>Its place among the colliders its grid files under cells.</summary>
    public int GridIndex { get; set; } = -1;

    /// <summary>Its node moved or its shape changed: the pose is read again before the next query or step.</summary>
    public void NoteMoved()
    {
        if (MovePending || Owner is null) return;
        MovePending = true;
        Owner.QueueMoved(this);
    }

    /// <summary>The collider's shape or trigger mark changed since its pose was last read.</summary>
    public bool ShapeEdited { get; set; } = true;

    /// <summary>
    /// A ball whose shape and node's turn and scale are as they were at the last full read: only its node's position
    /// moved, so its centre is the same local point placed again and its radius stands.
    /// </summary>
    public bool OnlyBallMoved => Kind == ColliderShapeKind.Sphere && !ShapeEdited && Node.TurnVersion == readTurn;

    /// <summary>Reads the collider's pose from its node.</summary>
    public void Refresh()
    {
        var node = Node;
        ShapeEdited = false;
        readTurn = node.TurnVersion;
        Collider.WritePose(this, node);
        var pivot = node.Position;
        Pivot = pivot;
        // Anything times zero is zero but for infinities and NaN, which give NaN: one test for all ten numbers. The
        // box's part was tested as it was written, from registers: read back at once, it would wait on the stores.
        var probe = pivot * 0f;
        HasFinitePose = pose.BoundsFinite && float.IsFinite(probe.X + probe.Y + probe.Z + orientation.W * 0f);
    }

    /// <summary>
    /// Reads again where a ball's node has put it, when only <see cref="OnlyBallMoved"/>, and writes its row in
    /// <paramref name="table"/>; returns its new box.
    /// </summary>
    public (Vector3 Min, Vector3 Max) RefreshBall(ProxyTable table)
    {
        var node = Node;
        var centre = node.TransformPoint(ballCentre);
        var pivot = node.Position;
        var radius = Radius;
        var r = new Vector3(radius);
        var (min, max) = (centre - r, centre + r);
        Centre = centre;
        BoundsMin = min;
        BoundsMax = max;
        Pivot = pivot;
        // The same ten numbers as Refresh tests, from the registers, in one sum.
        var probe = min * 0f + max * 0f + pivot * 0f;
        HasFinitePose = float.IsFinite(probe.X + probe.Y + probe.Z + orientation.W * 0f);
        table.WriteBall(Slot, centre, radius, pivot);
        return (min, max);
    }

    /// <param name="localCentre">The ball's centre on its node, kept for <see cref="RefreshBall"/>.</param>
    public void SetSphere(Vector3 localCentre, Vector3 centre, float radius)
    {
        ballCentre = localCentre;
        Kind = ColliderShapeKind.Sphere;
        Centre = centre;
        Radius = radius;
        Rotation = Quaternion.Identity;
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

    private void SetBounds(Vector3 min, Vector3 max)
    {
        BoundsMin = min;
        BoundsMax = max;
        var probe = min * 0f + max * 0f;
        pose.BoundsFinite = float.IsFinite(probe.X + probe.Y + probe.Z);
    }

    public bool BoundsOverlap(Vector3 min, Vector3 max) =>
        BoundsMin.X <= max.X && BoundsMax.X >= min.X &&
        BoundsMin.Y <= max.Y && BoundsMax.Y >= min.Y &&
        BoundsMin.Z <= max.Z && BoundsMax.Z >= min.Z;

    /// <summary>Whether a ray could meet the shape's box closer than <paramref name="maxDistance"/>; spares the exact test most misses.</summary>
    public bool RayMayMeet(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var near = 0f;
        var far = maxDistance;
        return Slab(origin.X, direction.X, BoundsMin.X, BoundsMax.X, ref near, ref far)
            && Slab(origin.Y, direction.Y, BoundsMin.Y, BoundsMax.Y, ref near, ref far)
            && Slab(origin.Z, direction.Z, BoundsMin.Z, BoundsMax.Z, ref near, ref far);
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

    /// <summary>Exact test of two shapes: balls by hand, the rest through the library's support-map overlap.</summary>
    public static bool Overlap(ColliderProxy a, ColliderProxy b)
    {
        if (a.Kind == ColliderShapeKind.Sphere) return b.OverlapsSphere(a.Centre, a.Radius);
        if (b.Kind == ColliderShapeKind.Sphere) return a.OverlapsSphere(b.Centre, b.Radius);
        return a.Kind == ColliderShapeKind.Box ? OverlapWith(a.box, a, b) : OverlapWith(a.capsule, a, b);
    }

    /// <summary>Where a ray from outside first meets the shape; false for a miss or an origin inside it.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var from = ToJ(origin);
        var along = ToJ(direction);
        JVector surface;
        var met = Kind switch
        {
            // A ball's pose for the library is made here rather than at every move: rays are few, moves many.
            ColliderShapeKind.Sphere => NarrowPhase.RayCast(new SupportPrimitives.Sphere(Radius), JQuaternion.Identity, ToJ(Centre), from, along, out distance, out surface),
            ColliderShapeKind.Box => NarrowPhase.RayCast(box, orientation, position, from, along, out distance, out surface),
            _ => NarrowPhase.RayCast(capsule, orientation, position, from, along, out distance, out surface),
        };
        normal = new Vector3(surface.X, surface.Y, surface.Z);
        // The library reports an origin inside the shape as a hit at 0; a ray leaving a shape does not hit it.
        return met && distance > 0;
    }

    private static bool Slab(float origin, float direction, float low, float high, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= low && origin <= high;
        var a = (low - origin) / direction;
        var b = (high - origin) / direction;
        if (a > b) (a, b) = (b, a);
        near = MathF.Max(near, a);
        far = MathF.Min(far, b);
        return near <= far;
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static bool OverlapWith<TA>(in TA shape, ColliderProxy a, ColliderProxy b) where TA : struct, ISupportMappable => b.Kind switch
    {
        ColliderShapeKind.Box => NarrowPhase.Overlap(shape, b.box, a.orientation, b.orientation, a.position, b.position),
        _ => NarrowPhase.Overlap(shape, b.capsule, a.orientation, b.orientation, a.position, b.position),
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
        position = ToJ(centre);
        orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    /// <summary>What every move of a ball rewrites, side by side, so that a move dirties as few of the proxy's cache lines as it can.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MovingPose
    {
        public Vector3 Centre;
        public float Radius;
        public Vector3 BoundsMin;
        public Vector3 BoundsMax;
        public Vector3 Pivot;
        public Quaternion Rotation;
        public ColliderShapeKind Kind;
        public bool HasFinitePose;
        public bool BoundsFinite;
    }
}
