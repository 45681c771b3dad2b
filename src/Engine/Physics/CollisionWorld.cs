using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The world's collision queries: rays, sphere overlaps, line of sight, and trigger entries checked every
/// physics step. Colliders are filed in a grid of ground cells; their poses are re-read from their nodes only
/// when some node moved, once before the trigger pass and before the first query after a move.
/// Reach it with <see cref="PhysicsExtensions.Physics"/>.
/// </summary>
public sealed class CollisionWorld : EngineSystem
{
    private readonly ColumnGrid grid = new();
    private readonly List<ColliderProxy> proxies = new();
    private readonly List<ColliderProxy> candidates = new();
    private readonly List<TriggerEntry> entries = new();
    private OverlapEntry[] found = new OverlapEntry[64];
    private HashSet<long> touching = new();
    private HashSet<long> touchingNow = new();
    private Vector3 gatherCentre;
    private float gatherRadius;
    private LayerMask gatherMask;
    private bool gatherTriggers;
    private int foundCount;
    private long nextOrder;
    private int nextRegistration;
    private int shapeEdits;
    private int syncedShapeEdits;
    private int syncedMoves;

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
        var layers = mask ?? LayerMask.DefaultRaycast;
        if (layers.IsEmpty) return false;
        var unit = direction / MathF.Sqrt(lengthSquared);
        Sync();
        var ray = new RayVisitor(origin, unit, maxDistance, layers, includeTriggers);
        grid.VisitRay(origin, unit, maxDistance, ref ray);
        if (ray.Nearest is null) return false;
        hit = new RayHit(ray.Nearest.Collider, origin + unit * ray.Best, ray.Best, ray.Normal);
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
        grid.Remove(proxy);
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
            if (!trigger.Collider.IsTrigger || !trigger.InGrid) continue;
            candidates.Clear();
            var collect = new CandidateVisitor(candidates, trigger.BoundsMin, trigger.BoundsMax);
            grid.VisitBox(trigger.BoundsMin, trigger.BoundsMax, ref collect);
            for (var j = 0; j < candidates.Count; j++)
            {
                var other = candidates[j];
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

        entries.Sort(TriggerEntryOrder.Instance);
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
        grid.Clear();
        touching.Clear();
        touchingNow.Clear();
    }

    private int Gather(Vector3 centre, float radius, LayerMask mask, bool includeTriggers)
    {
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(centre) || mask.IsEmpty) return 0;
        Sync();
        gatherCentre = centre;
        gatherRadius = radius;
        gatherMask = mask;
        gatherTriggers = includeTriggers;
        foundCount = 0;
        var reach = new Vector3(radius);
        var visitor = new OverlapVisitor(this);
        grid.VisitBox(centre - reach, centre + reach, ref visitor);
        SortFound();
        return foundCount;
    }

    private void Offer(ColliderProxy proxy)
    {
        // The shape test first: it reads only the proxy, and turns most candidates away.
        if (proxy.Kind == ColliderShapeKind.Sphere)
        {
            var reach = proxy.Radius + gatherRadius;
            if (Vector3.DistanceSquared(gatherCentre, proxy.Centre) > reach * reach) return;
        }
        else if (!proxy.OverlapsSphere(gatherCentre, gatherRadius)) return;
        var collider = proxy.Collider;
        if (!gatherMask.Contains(collider.Object.Layer) || (collider.IsTrigger && !gatherTriggers)) return;
        if (foundCount == found.Length) Array.Resize(ref found, foundCount * 2);
        found[foundCount++] = new OverlapEntry(Vector3.DistanceSquared(gatherCentre, proxy.Pivot), collider.Order, collider);
    }

    private void SortFound()
    {
        if (foundCount > 24)
        {
            Array.Sort(found, 0, foundCount, OverlapOrder.Instance);
            return;
        }
        // Sensor queries find a handful: a plain insertion sort beats the general one there.
        for (var i = 1; i < foundCount; i++)
        {
            var item = found[i];
            var j = i - 1;
            while (j >= 0 && OverlapOrder.Instance.Compare(found[j], item) > 0)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = item;
        }
    }

    private void Place(ColliderProxy proxy)
    {
        if (proxy.HasFinitePose)
        {
            grid.Update(proxy);
            return;
        }
        if (!proxy.InGrid) return;
        grid.Remove(proxy);
        World.Log.Warning($"The collider of \"{proxy.Collider.Object.Name}\" has no usable position; it takes no part until it gets one.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly struct OverlapVisitor(CollisionWorld owner) : IProxyVisitor
    {
        public void Visit(ColliderProxy proxy) => owner.Offer(proxy);
    }

    private readonly struct CandidateVisitor(List<ColliderProxy> into, Vector3 min, Vector3 max) : IProxyVisitor
    {
        public void Visit(ColliderProxy proxy)
        {
            if (proxy.BoundsOverlap(min, max)) into.Add(proxy);
        }
    }

    private struct RayVisitor(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, bool includeTriggers) : IRayVisitor
    {
        public float Best { get; private set; } = maxDistance;
        public ColliderProxy? Nearest { get; private set; }
        public Vector3 Normal { get; private set; }

        public void Visit(ColliderProxy proxy)
        {
            if (!proxy.RayMayMeet(origin, direction, Best)) return;
            var collider = proxy.Collider;
            if (!mask.Contains(collider.Object.Layer) || (collider.IsTrigger && !includeTriggers)) return;
            if (!proxy.RayCast(origin, direction, out var distance, out var normal) || distance >= Best) return;
            Best = distance;
            Nearest = proxy;
            Normal = normal;
        }
    }

    private readonly record struct OverlapEntry(float DistanceSquared, long Order, Collider Collider);

    private sealed class OverlapOrder : IComparer<OverlapEntry>
    {
        public static readonly OverlapOrder Instance = new();

        public int Compare(OverlapEntry a, OverlapEntry b)
        {
            var byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
            return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
        }
    }

    private readonly record struct TriggerEntry(Collider Entering, Collider Trigger);

    private sealed class TriggerEntryOrder : IComparer<TriggerEntry>
    {
        public static readonly TriggerEntryOrder Instance = new();

        public int Compare(TriggerEntry a, TriggerEntry b)
        {
            var byTrigger = a.Trigger.Order.CompareTo(b.Trigger.Order);
            return byTrigger != 0 ? byTrigger : a.Entering.Order.CompareTo(b.Entering.Order);
        }
    }
}
