using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// What the sphere queries read of each proxy, in flat arrays by slot: a query then walks a few tens of kilobytes
/// of plain data instead of chasing proxies, colliders and objects across the heap. Slots stay put while a
/// collider takes part, so the grid can file them; freed ones are handed out again.
/// </summary>
internal sealed class ProxyTable
{
    private const int StartSize = 64;
    // Rounding must never turn away a shape its bounding ball only just reaches.
    private const float BoundingSlack = 1.001f;

    private readonly Stack<int> free = new();
    private int used;

    public ColliderProxy?[] Proxies { get; private set; } = new ColliderProxy?[StartSize];

    public Collider?[] Colliders { get; private set; } = new Collider?[StartSize];

    /// <summary>Each collider's own node, kept beside it so a sight query hands out nodes without visiting the colliders.</summary>
    public SceneNode?[] Nodes { get; private set; } = new SceneNode?[StartSize];

    public QueryShape[] Shapes { get; private set; } = new QueryShape[StartSize];

    /// <summary>Each shape's bounding ball (centre, radius), as the grid's table holds it.</summary>
    public Vector4[] Balls { get; private set; } = new Vector4[StartSize];

    public Vector3[] Pivots { get; private set; } = new Vector3[StartSize];

    public long[] Orders { get; private set; } = new long[StartSize];

    /// <summary>The latest join order written; small result sets sort on keys that hold 32 bits of it.</summary>
    public long LargestOrder { get; private set; }

    public int Claim(ColliderProxy proxy)
    {
        var slot = free.Count > 0 ? free.Pop() : used++;
        if (slot >= Proxies.Length) Grow();
        Proxies[slot] = proxy;
        Colliders[slot] = proxy.Collider;
        Nodes[slot] = proxy.Collider.Node;
        // A collider keeps its join order for good.
        Orders[slot] = proxy.Collider.Order;
        LargestOrder = Math.Max(LargestOrder, proxy.Collider.Order);
        return slot;
    }

    public void Release(int slot)
    {
        Proxies[slot] = null;
        Colliders[slot] = null;
        Nodes[slot] = null;
        Shapes[slot] = default;
        free.Push(slot);
    }

    /// <summary>Copies a freshly read pose into the proxy's row.</summary>
    public void Write(ColliderProxy proxy)
    {
        var slot = proxy.Slot;
        var collider = proxy.Collider;
        Pivots[slot] = proxy.Pivot;
        switch (proxy.Kind)
        {
            case ColliderShapeKind.Sphere:
                Shapes[slot] = QueryShape.Ball(proxy.Centre, proxy.Radius, exact: true, collider.IsTrigger);
                break;
            case ColliderShapeKind.Capsule:
                Shapes[slot] = QueryShape.Segment(proxy.SegmentA, proxy.SegmentB, proxy.Radius, collider.IsTrigger);
                break;
            default:
            {
                // Boxes: the ball around their world box turns most away; the rest get the exact test.
                var centre = (proxy.BoundsMin + proxy.BoundsMax) * 0.5f;
                var reach = Vector3.Distance(proxy.BoundsMin, proxy.BoundsMax) * 0.5f * BoundingSlack;
                Shapes[slot] = QueryShape.Ball(centre, reach, exact: false, collider.IsTrigger);
                break;
            }
        }
        Balls[slot] = Shapes[slot].BoundingBall();
    }

    /// <summary>Writes a ball's row again after only its node moved: the centre and position are new, the rest stands.</summary>
    public void WriteBall(int slot, Vector3 centre, float radius, Vector3 pivot)
    {
        Pivots[slot] = pivot;
        Shapes[slot] = QueryShape.Ball(centre, radius, exact: true, Shapes[slot].IsTrigger);
        Balls[slot] = new Vector4(centre, radius);
    }

    private void Grow()
    {
        var size = Proxies.Length * 2;
        Proxies = Resized(Proxies, size);
        Colliders = Resized(Colliders, size);
        Nodes = Resized(Nodes, size);
        Shapes = Resized(Shapes, size);
        Balls = Resized(Balls, size);
        Pivots = Resized(Pivots, size);
        Orders = Resized(Orders, size);
    }

    private static T[] Resized<T>(T[] array, int size)
    {
        Array.Resize(ref array, size);
        return array;
    }
}
