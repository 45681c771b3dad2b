using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One <see cref="ColumnGrid"/> per collision layer. A query walks only the grids of the layers it asks for, so a
/// soldier's sensor never reads its own side's soldiers and a sight line looking for walls crosses a crowd as if
/// it were empty ground. Colliders on a layer no mask can name (outside 0 to 31) still take part in triggers.
/// </summary>
internal sealed class LayeredGrid(ProxyTable table)
{
    private const int Unnamed = CollisionLayers.Count;

    private readonly ColumnGrid?[] grids = new ColumnGrid?[CollisionLayers.Count + 1];
    // The named layers that have a grid.
    private uint present;

    /// <summary>Files a refreshed proxy under its object's layer, moving it when the layer changed.</summary>
    public void Update(ColliderProxy proxy)
    {
        var layer = GridOf(proxy.Collider.Object.Layer);
        if (proxy.InGrid && proxy.FiledLayer != layer) Remove(proxy);
        proxy.FiledLayer = layer;
        GridFor(layer).Update(proxy);
    }

    /// <summary>
    /// Files a refreshed proxy, whose box is now <paramref name="min"/> to <paramref name="max"/>, again under the layer
    /// it is filed under, known to be its object's layer still.
    /// </summary>
    public void Refile(ColliderProxy proxy, Vector3 min, Vector3 max) => grids[proxy.FiledLayer]!.Update(proxy, min, max);

    public void Remove(ColliderProxy proxy)
    {
        if (!proxy.InGrid) return;
        grids[proxy.FiledLayer]!.Remove(proxy);
    }

    /// <summary>Whether the proxy's object has moved to another layer since it was filed.</summary>
    public static bool LayerChanged(ColliderProxy proxy) => proxy.InGrid && proxy.FiledLayer != GridOf(proxy.Collider.Object.Layer);

    /// <summary>False when no collider was ever filed on any of the layers: a query on them finds nothing.</summary>
    public bool MayHold(LayerMask mask) => (mask.Bits & present) != 0;

    public void VisitBoxEveryLayer<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        foreach (var grid in grids) grid?.VisitBox(min, max, ref visitor);
    }

    /// <summary>
    /// The colliders on <paramref name="mask"/> whose bounding balls the ball meets, in place of what
    /// <paramref name="into"/> held; see <see cref="ColumnGrid.GatherBall"/>.
    /// </summary>
    public void GatherBall(Vector3 centre, float radius, LayerMask mask, bool includeTriggers, OverlapCandidates into, out bool onlyBalls)
    {
        into.Count = 0;
        onlyBalls = true;
        for (var bits = mask.Bits & present; bits != 0; bits &= bits - 1)
        {
            var layer = grids[BitOperations.TrailingZeroCount(bits)]!;
            layer.GatherBall(centre, radius, includeTriggers, into);
            onlyBalls &= layer.HoldsOnlyBalls;
        }
    }

    /// <summary>Walks each layer's grid in turn; the visitor's best hit so far cuts every later walk short.</summary>
    public void VisitRay<T>(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, ref T visitor) where T : struct, IRayVisitor
    {
        for (var bits = mask.Bits & present; bits != 0; bits &= bits - 1)
        {
            grids[BitOperations.TrailingZeroCount(bits)]!.VisitRay(origin, direction, MathF.Min(maxDistance, visitor.Best), ref visitor);
        }
    }

    /// <summary>The grid filing a named layer's colliders, if any ever joined it.</summary>
    internal ColumnGrid? LayerGrid(int layer) => grids[GridOf(layer)];

    public void Clear()
    {
        foreach (var grid in grids) grid?.Clear();
    }

    private ColumnGrid GridFor(int layer)
    {
        if (grids[layer] is { } existing) return existing;
        var grid = new ColumnGrid(table);
        grids[layer] = grid;
        if (layer != Unnamed) present |= 1u << layer;
        return grid;
    }

    private static int GridOf(int layer) => (uint)layer < CollisionLayers.Count ? layer : Unnamed;
}
