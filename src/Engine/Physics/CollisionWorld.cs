using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RouteSiege.Engine;

/// <summary>
/// The world's collision queries: rays, sphere overlaps, line of sight, and trigger entries checked every
/// physics step. Colliders are filed in a grid of ground cells; their poses are re-read from their nodes only
/// when some node moved, once before the trigger pass and before the first query after a move.
/// Reach it with <see cref="PhysicsExtensions.Physics"/>.
/// </summary>
public sealed partial class CollisionWorld : EngineSystem
{
    private const int SmallSortLimit = 24;
    private const int KeysPerRow = 4;

    private readonly ProxyTable table;
    private readonly LayeredGrid grid;
    private readonly List<ColliderProxy> proxies = new();
    private readonly List<ColliderProxy> candidates = new();
    private readonly List<TriggerEntry> entries = new();
    // Colliders whose node moved or shape changed since their pose was last read, each once.
    private readonly List<ColliderProxy> moved = new();
    private readonly OverlapCandidates gathered = new();
    // What the last ball query found, sorted.
    private OverlapEntry[] found = new OverlapEntry[64];
    private readonly ulong[] sortKeys = new ulong[SmallSortLimit];
    private HashSet<long> touching = new();
    private HashSet<long> touchingNow = new();
    private int foundCount;
    private long nextOrder;
    private int nextRegistration;
    private int syncedLayerEdits;

    public CollisionWorld()
    {
        table = new ProxyTable();
        grid = new LayeredGrid(table);
    }

    /// <summary>The world's named layers.</summary>
    public CollisionLayers Layers { get; } = new();

    /// <summary>The layers' grids, as the queries see them.</summary>
    internal LayeredGrid Grid => grid;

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
        // Nothing was ever filed on these layers (no wall on an open field): no ray can hit, nothing to bring up to date.
        if (World.LayerEditCount == syncedLayerEdits && !grid.MayHold(layers)) return false;
        var unit = direction / MathF.Sqrt(lengthSquared);
        Sync();
        var ray = new RayVisitor(table, origin, unit, maxDistance, includeTriggers);
        grid.VisitRay(origin, unit, maxDistance, layers, ref ray);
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
        var count = Gather(centre, radius, mask, includeTriggers);
        // Every place up to the count is written below; setting the count clears what lay past it.
        CollectionsMarshal.SetCount(results, count);
        var into = CollectionsMarshal.AsSpan(results);
        var colliders = table.Colliders;
        for (var i = 0; i < into.Length; i++) into[i] = colliders[found[i].Slot]!;
        return count;
    }

    /// <summary>As the list form, into a buffer: the nearest colliders that fit, and how many were written.</summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, Span<Collider> results, bool includeTriggers = false)
    {
        var count = Gather(centre, radius, mask, includeTriggers);
        var written = Math.Min(count, results.Length);
        var colliders = table.Colliders;
        for (var i = 0; i < written; i++) results[i] = colliders[found[i].Slot]!;
        return written;
    }

    /// <summary>
    /// As the buffer form, with each collider's object position beside it, as the order was worked out from: a caller
    /// that goes on to measure them need not reach every object's node.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, Span<Collider> results, Span<Vector3> positions, bool includeTriggers = false)
    {
        var count = Gather(centre, radius, mask, includeTriggers);
        var written = Math.Min(count, Math.Min(results.Length, positions.Length));
        var colliders = table.Colliders;
        var pivots = table.Pivots;
        for (var i = 0; i < written; i++)
        {
            var slot = found[i].Slot;
            results[i] = colliders[slot]!;
            positions[i] = pivots[slot];
        }
        return written;
    }

    /// <summary>Whether any collider on <paramref name="mask"/> overlaps the ball.</summary>
    public bool AnyInSphere(Vector3 centre, float radius, LayerMask mask, bool includeTriggers = false)
    {
        return Gather(centre, radius, mask, includeTriggers) > 0;
    }

    internal void Add(Collider collider)
    {
        var proxy = collider.Proxy ??= new ColliderProxy(collider);
        if (proxy.ListIndex >= 0) return;
        if (collider.Order < 0) collider.Order = nextOrder++;
        proxy.Registration = ++nextRegistration;
        proxy.ListIndex = proxies.Count;
        proxies.Add(proxy);
        proxy.Slot = table.Claim(proxy);
        // Linked into its node, which tells it of every move from now on.
        var node = collider.Node;
        proxy.Owner = this;
        proxy.NextOnNode = node.FirstProxy;
        node.FirstProxy = proxy;
        proxy.Refresh();
        table.Write(proxy);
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
        table.Release(proxy.Slot);
        proxy.Slot = -1;
        Unlink(proxy);
    }

    private static void Unlink(ColliderProxy proxy)
    {
        var node = proxy.Node;
        if (node.FirstProxy == proxy)
        {
            node.FirstProxy = proxy.NextOnNode;
        }
        else
        {
            var before = node.FirstProxy;
            while (before is not null && before.NextOnNode != proxy) before = before.NextOnNode;
            if (before is not null) before.NextOnNode = proxy.NextOnNode;
        }
        proxy.NextOnNode = null;
        proxy.Owner = null;
    }

    internal void QueueMoved(ColliderProxy proxy) => moved.Add(proxy);

    /// <summary>Re-reads the poses of colliders whose node or shape changed; nothing to do when none did.</summary>
    internal void Sync()
    {
        if (World.LayerEditCount != syncedLayerEdits) RefileLayers();
        if (moved.Count > 0) SyncMoved();
    }

    private void RefileLayers()
    {
        syncedLayerEdits = World.LayerEditCount;
        for (var i = 0; i < proxies.Count; i++)
        {
            if (LayeredGrid.LayerChanged(proxies[i])) grid.Update(proxies[i]);
        }
    }

    private void SyncMoved()
    {
        // Reading a pose moves no node, so nothing joins the list while it is walked.
        for (var i = 0; i < moved.Count; i++)
        {
            var proxy = moved[i];
            proxy.MovePending = false;
            if (proxy.ListIndex < 0) continue;
            if (proxy.OnlyBallMoved)
            {
                // Most moves are a soldier walking: the ball's centre is placed again, nothing else is read.
                var (min, max) = proxy.RefreshBall(table);
                if (proxy.InGrid && proxy.HasFinitePose) grid.Refile(proxy, min, max);
                else Place(proxy);
                continue;
            }
            proxy.Refresh();
            table.Write(proxy);
            // Layer changes were refiled just before, so one filed already is filed under its layer.
            if (proxy.InGrid && proxy.HasFinitePose) grid.Refile(proxy, proxy.BoundsMin, proxy.BoundsMax);
            else Place(proxy);
        }
        moved.Clear();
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
            var collect = new CandidateVisitor(table.Proxies, candidates, trigger.BoundsMin, trigger.BoundsMax);
            grid.VisitBoxEveryLayer(trigger.BoundsMin, trigger.BoundsMax, ref collect);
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
        moved.Clear();
        touching.Clear();
        touchingNow.Clear();
    }

    // Kept out of its callers: inlined into a caller's own large method, the walk lost the inlining of its small helpers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Gather(Vector3 centre, float radius, LayerMask mask, bool includeTriggers)
    {
        foundCount = 0;
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(centre) || mask.IsEmpty) return 0;
        Sync();
        grid.GatherBall(centre, radius, mask, includeTriggers, gathered, out var onlyBalls);
        if (!onlyBalls) KeepMeeting(centre, radius);
        SortFound();
        return foundCount;
    }

    /// <summary>Of the colliders whose bounding balls the ball met, keeps those whose own shapes it meets.</summary>
    private void KeepMeeting(Vector3 centre, float radius)
    {
        var shapes = table.Shapes;
        var slots = gathered.Slots;
        var kept = 0;
        for (var i = 0; i < gathered.Count; i++)
        {
            var slot = slots[i];
            ref readonly var shape = ref shapes[slot];
            if (!shape.IsBall && !(shape.Exact ? shape.Meets(centre, radius) : table.Proxies[slot]!.OverlapsSphere(centre, radius))) continue;
            gathered.Keep(i, kept++);
        }
        gathered.Count = kept;
    }

    /// <summary>Writes the gathered candidates into <see cref="found"/>, nearest first, then by join order.</summary>
    private void SortFound()
    {
        var count = foundCount = gathered.Count;
        if (count == 0) return;
        if (found.Length < count) found = new OverlapEntry[Math.Max(count, found.Length * 2)];
        var into = found.AsSpan(0, count);
        var slots = gathered.Slots;
        if (count > SmallSortLimit || table.LargestOrder > uint.MaxValue)
        {
            for (var i = 0; i < into.Length; i++) into[i] = new OverlapEntry(gathered.Key(i), slots[i]);
            into.Sort(new OverlapOrder(table.Orders));
            return;
        }
        // Sensor queries find a handful. Each one's place is the count of smaller keys, four keys compared at once:
        // no branch to guess wrong, which costs more than the extra comparisons at this size. Keys are unique, the
        // join orders being so; the rows of keys are filled up with ones larger than any.
        if (count <= 2 * KeysPerRow)
        {
            // Up to eight keys are held in two registers, made one by one: the columns were just written eight at a
            // time at uneven places, and a row read back whole would wait for those writes to land.
            var eight = sortKeys.AsSpan(0, 2 * KeysPerRow);
            var distances = gathered.Distances.AsSpan(0, eight.Length);
            var orders = gathered.Orders.AsSpan(0, eight.Length);
            for (var i = 0; i < eight.Length; i++) eight[i] = ((ulong)distances[i] << 32) | orders[i];
            var lanes = Vector256.Create(0ul, 1, 2, 3);
            var counted = Vector256.Create((ulong)count);
            var low = Vector256.Create(eight[0], eight[1], eight[2], eight[3]);
            var high = Vector256.Create(eight[4], eight[5], eight[6], eight[7]);
            low = Vector256.ConditionalSelect(Vector256.LessThan(lanes, counted), low, Vector256<ulong>.AllBitsSet);
            high = Vector256.ConditionalSelect(Vector256.LessThan(lanes + Vector256.Create((ulong)KeysPerRow), counted), high, Vector256<ulong>.AllBitsSet);
            var from = slots.AsSpan(0, into.Length);
            for (var i = 0; i < from.Length; i++)
            {
                var key = eight[i];
                var wide = Vector256.Create(key);
                var place = BitOperations.PopCount(Vector256.LessThan(low, wide).ExtractMostSignificantBits())
                    + BitOperations.PopCount(Vector256.LessThan(high, wide).ExtractMostSignificantBits());
                into[place] = new OverlapEntry(key, from[i]);
            }
            return;
        }
        var keys = sortKeys.AsSpan();
        for (var i = 0; i < into.Length; i++) keys[i] = gathered.Key(i);
        var rows = (count + KeysPerRow - 1) / KeysPerRow;
        keys[count..(rows * KeysPerRow)].Fill(ulong.MaxValue);
        ref var first = ref MemoryMarshal.GetReference(keys);
        for (var i = 0; i < into.Length; i++)
        {
            var key = Vector256.Create(keys[i]);
            var place = 0;
            for (var row = 0; row < rows; row++)
            {
                place += BitOperations.PopCount(Vector256.LessThan(Vector256.LoadUnsafe(ref first, (nuint)(row * KeysPerRow)), key).ExtractMostSignificantBits());
            }
            into[place] = new OverlapEntry(keys[i], slots[i]);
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

    private readonly struct CandidateVisitor(ColliderProxy?[] proxies, List<ColliderProxy> into, Vector3 min, Vector3 max) : IProxyVisitor
    {
        public void Visit(int slot, bool wanted)
        {
            if (!wanted) return;
            var proxy = proxies[slot]!;
            if (proxy.BoundsOverlap(min, max)) into.Add(proxy);
        }
    }

    private struct RayVisitor(ProxyTable table, Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers)
        : IRayVisitor
    {
        public float Best { get; private set; } = maxDistance;
        public ColliderProxy? Nearest { get; private set; }
        public Vector3 Normal { get; private set; }

        public void Visit(int slot, bool wanted)
        {
            if (!wanted || (table.Shapes[slot].IsTrigger && !includeTriggers)) return;
            var proxy = table.Proxies[slot]!;
            if (!proxy.RayMayMeet(origin, direction, Best)) return;
            if (!proxy.RayCast(origin, direction, out var distance, out var normal) || distance >= Best) return;
            Best = distance;
            Nearest = proxy;
            Normal = normal;
        }
    }

    private readonly struct OverlapOrder(long[] orders) : IComparer<OverlapEntry>
    {
        public int Compare(OverlapEntry a, OverlapEntry b)
        {
            var byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
            return byDistance != 0 ? byDistance : orders[a.Slot].CompareTo(orders[b.Slot]);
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
