using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace RouteSiege.Engine;

/// <summary>
/// The world's collision queries: rays, sphere overlaps, line of sight, and trigger entries checked every
/// physics step. Colliders live in a bounding-volume tree; their poses are re-read from their nodes only
/// when some node moved, once before the trigger pass and before the first query after a move.
/// Reach it with <see cref="PhysicsExtensions.Physics"/>.
/// </summary>
public sealed class CollisionWorld : EngineSystem
{
    // A ray that starts inside a shape does not hit that shape (the library reports such hits at 0).
    private static readonly DynamicTree.RayCastFilterPost StartsOutside = static result => result.Lambda > 0;

    private readonly DynamicTree tree = new(static (_, _) => true);
    private readonly List<ColliderProxy> proxies = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<TriggerEntry> entries = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private OverlapEntry[] found = new OverlapEntry[64];
    private HashSet<long> touching = new();
    private HashSet<long> touchingNow = new();
    private LayerMask rayMask;
    private bool rayTriggers;
    private long nextOrder;
    private int nextRegistration;
    private int shapeEdits;
    private int syncedShapeEdits;
    private int syncedMoves;

    public CollisionWorld() => rayFilter = AcceptsForRay;

    /// <summary>The world's named layers.</summary>
    public CollisionLayers Layers { get; } = new();

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => proxies.Count;

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> (default: every layer but "ignore ray") that the ray meets
    /// closer than <paramref name="maxDistance"/>. Triggers are skipped unless <paramref name="includeTriggers"/>;
    /// a shape the ray starts inside is not hit. The direction need not be of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? mask = null, bool includeTriggers = false)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (!(maxDistance > 0) || !(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared) || !IsFinite(origin)) return false;
        var unit = direction / MathF.Sqrt(lengthSquared);
        rayMask = mask ?? LayerMask.DefaultRaycast;
        if (rayMask.IsEmpty) return false;
        rayTriggers = includeTriggers;
        Sync();
        var from = ColliderProxy.ToJ(origin);
        var along = ColliderProxy.ToJ(unit);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float distance;
        var met = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(from, along, rayFilter, StartsOutside, out proxy, out normal, out distance)
            : tree.RayCast(from, along, maxDistance, rayFilter, StartsOutside, out proxy, out normal, out distance);
        if (!met || proxy is not ColliderProxy shape) return false;
        hit = new RayHit(shape.Collider, origin + unit * distance, distance, ColliderProxy.FromJ(normal));
        return true;
    }

    /// <summary>The nearest hit along a camera's view ray; see <see cref="Raycast(Vector3, Vector3, out RayHit, float, LayerMask?, bool)"/>.</summary>
    public bool Raycast(ViewRay ray, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, bool includeTriggers = false)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask, includeTriggers);

    /// <summary>True when nothing on <paramref name="obstacles"/> lies on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to, LayerMask obstacles, bool includeTriggers = false)
    {
        var distance = Vector3.Distance(from, to);
        return !(distance > 0) || !Raycast(from, to - from, out _, distance, obstacles, includeTriggers);
    }

    /// <summary>True when nothing on <paramref name="obstacles"/> lies within <paramref name="distance"/> of <paramref name="from"/> along <paramref name="direction"/>.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 direction, float distance, LayerMask obstacles, bool includeTriggers = false)
        => !Raycast(from, direction, out _, distance, obstacles, includeTriggers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on <paramref name="mask"/> that overlaps
    /// the ball, touching included, nearest first: by the distance from <paramref name="centre"/> to the collider's
    /// object position, then in the order the colliders first joined the world. Triggers only when asked for.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        var count = Gather(centre, radius, mask, includeTriggers);
        for (var i = 0; i < count; i++) results.Add(found[i].Collider);
        Array.Clear(found, 0, count);
        return count;
    }

    /// <summary>As the list form, into a buffer: the nearest colliders that fit, and how many were written.</summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, Span<Collider> results, bool includeTriggers = false)
    {
        var count = Gather(centre, radius, mask, includeTriggers);
        var written = Math.Min(count, results.Length);
        for (var i = 0; i < written; i++) results[i] = found[i].Collider;
        Array.Clear(found, 0, count);
        return written;
    }

    /// <summary>Whether any collider on <paramref name="mask"/> overlaps the ball.</summary>
    public bool AnyInSphere(Vector3 centre, float radius, LayerMask mask, bool includeTriggers = false)
    {
        var count = Gather(centre, radius, mask, includeTriggers);
        Array.Clear(found, 0, count);
        return count > 0;
    }

    internal void Add(Collider collider)
    {
        var proxy = collider.Proxy ??= new ColliderProxy(collider);
        if (proxy.ListIndex >= 0) return;
        if (collider.Order < 0) collider.Order = nextOrder++;
        proxy.Registration = ++nextRegistration;
        proxy.ListIndex = proxies.Count;
        proxies.Add(proxy);
        proxy.Refresh();
        Place(proxy);
    }

    internal void Remove(Collider collider)
    {
        var proxy = collider.Proxy;
        if (proxy is null || proxy.ListIndex < 0) return;
        if (proxy.InTree)
        {
            tree.RemoveProxy(proxy);
            proxy.InTree = false;
        }
        var last = proxies[^1];
        proxies[proxy.ListIndex] = last;
        last.ListIndex = proxy.ListIndex;
        proxies.RemoveAt(proxies.Count - 1);
        proxy.ListIndex = -1;
    }

    internal void NoteShapeEdit() => shapeEdits++;

    /// <summary>Re-reads the poses of colliders whose node or shape changed; nothing to do when none did.</summary>
    internal void Sync()
    {
        var moves = World.NodeMoveCount;
        if (moves == syncedMoves && shapeEdits == syncedShapeEdits) return;
        syncedMoves = moves;
        syncedShapeEdits = shapeEdits;
        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            var collider = proxy.Collider;
            if (proxy.SyncedNodeVersion == collider.Node.Version && proxy.SyncedShapeVersion == collider.ShapeVersion) continue;
            proxy.Refresh();
            Place(proxy);
        }
    }

    /// <summary>
    /// Each physics step: every active non-trigger collider that now overlaps a trigger it did not overlap at the
    /// last step enters it. Entries go out after the whole pass, ordered by trigger, then by entering collider (each in
    /// the order they joined the world); one whose trigger or entering collider was switched off by an earlier
    /// entry of the same step is dropped, so a gate that closes on its first visitor lets no second one through.
    /// </summary>
    protected internal override void OnPhysicsStep()
    {
        Sync();
        touchingNow.Clear();
        entries.Clear();
        for (var i = 0; i < proxies.Count; i++)
        {
            var trigger = proxies[i];
            if (!trigger.Collider.IsTrigger || !trigger.InTree) continue;
            Query(trigger.WorldBoundingBox);
            for (var j = 0; j < candidates.Count; j++)
            {
                var other = (ColliderProxy)candidates[j];
                if (other == trigger || other.Collider.IsTrigger || other.Collider.Object == trigger.Collider.Object) continue;
                if (!ColliderProxy.Overlap(trigger, other)) continue;
                var pair = ((long)trigger.Registration << 32) | (uint)other.Registration;
                touchingNow.Add(pair);
                if (!touching.Contains(pair)) entries.Add(new TriggerEntry(other.Collider, trigger.Collider));
            }
        }
        candidates.Clear();
        (touching, touchingNow) = (touchingNow, touching);
        if (entries.Count == 0) return;

        var pending = CollectionsMarshal.AsSpan(entries);
        pending.Sort(new TriggerEntryOrder());
        for (var i = 0; i < entries.Count; i++)
        {
            var (entering, trigger) = entries[i];
            if (trigger.IsActiveAndEnabled && entering.IsActiveAndEnabled) World.RaiseTriggerEntered(entering.Object, trigger);
        }
        entries.Clear();
    }

    protected internal override void OnShutdown()
    {
        for (var i = proxies.Count - 1; i >= 0; i--) Remove(proxies[i].Collider);
        touching.Clear();
        touchingNow.Clear();
    }

    private int Gather(Vector3 centre, float radius, LayerMask mask, bool includeTriggers)
    {
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(centre) || mask.IsEmpty) return 0;
        Sync();
        var reach = new Vector3(radius);
        Query(new JBoundingBox(ColliderProxy.ToJ(centre - reach), ColliderProxy.ToJ(centre + reach)));
        var count = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var proxy = (ColliderProxy)candidates[i];
            var collider = proxy.Collider;
            if (!mask.Contains(collider.Object.Layer) || (collider.IsTrigger && !includeTriggers)) continue;
            if (!proxy.OverlapsSphere(centre, radius)) continue;
            if (count == found.Length) Array.Resize(ref found, count * 2);
            found[count++] = new OverlapEntry(Vector3.DistanceSquared(centre, collider.Node.Position), collider.Order, collider);
        }
        candidates.Clear();
        found.AsSpan(0, count).Sort(new OverlapOrder());
        return count;
    }

    private void Query(in JBoundingBox box)
    {
        candidates.Clear();
        var sink = new CandidateSink(candidates);
        tree.Query(ref sink, box);
    }

    private void Place(ColliderProxy proxy)
    {
        if (!proxy.HasFinitePose)
        {
            if (proxy.InTree)
            {
                tree.RemoveProxy(proxy);
                proxy.InTree = false;
            }
            World.Log.Warning($"The collider of \"{proxy.Collider.Object.Name}\" has no usable position; it takes no part until it gets one.");
            return;
        }
        if (proxy.InTree)
        {
            tree.Update(proxy);
            return;
        }
        try
        {
            tree.AddProxy(proxy, false);
            proxy.InTree = true;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            World.Log.Error($"The collider of \"{proxy.Collider.Object.Name}\" is too large to take part: {ex.Message}");
        }
    }

    private bool AcceptsForRay(IDynamicTreeProxy proxy)
    {
        var collider = ((ColliderProxy)proxy).Collider;
        return rayMask.Contains(collider.Object.Layer) && (rayTriggers || !collider.IsTrigger);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly struct CandidateSink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    private readonly record struct OverlapEntry(float DistanceSquared, long Order, Collider Collider);

    private readonly struct OverlapOrder : IComparer<OverlapEntry>
    {
        public int Compare(OverlapEntry a, OverlapEntry b)
        {
            var byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
            return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
        }
    }

    private readonly record struct TriggerEntry(Collider Entering, Collider Trigger);

    private readonly struct TriggerEntryOrder : IComparer<TriggerEntry>
    {
        public int Compare(TriggerEntry a, TriggerEntry b)
        {
            var byTrigger = a.Trigger.Order.CompareTo(b.Trigger.Order);
            return byTrigger != 0 ? byTrigger : a.Entering.Order.CompareTo(b.Entering.Order);
        }
    }
}
