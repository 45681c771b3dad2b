using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A uniform grid of square cells over the field, filled afresh by a counting sort from every ball each step. Cells
/// are as wide as a query's reach plus the largest radius, so a query reads the three by three cells around it.
/// </summary>
internal sealed class PlainGrid(float field, float cellSize, int capacity)
{
    private readonly int side = (int)MathF.Ceiling(field / cellSize) + 1;
    private readonly int[] cellOf = new int[capacity];
    private readonly int[] sorted = new int[capacity];
    // Centre and radius of each ball, and the position its distance is measured to.
    private readonly Vector4[] balls = new Vector4[capacity];
    private readonly Vector3[] pivots = new Vector3[capacity];
    private int[] cellStarts = [];

    public void Build(SphereCollider[] colliders, LayerMask mask)
    {
        if (cellStarts.Length == 0) cellStarts = new int[side * side + 1];
        Array.Clear(cellStarts);
        for (var i = 0; i < colliders.Length; i++)
        {
            var centre = colliders[i].WorldCentre;
            (balls[i], pivots[i]) = (new Vector4(centre, colliders[i].Radius), colliders[i].Node.Position);
            cellOf[i] = mask.Contains(colliders[i].Object.Layer) ? Column(centre.X) * side + Column(centre.Z) : -1;
            if (cellOf[i] >= 0) cellStarts[cellOf[i]]++;
        }
        // Each cell's count becomes its end; filling it from the back brings it down to its start.
        for (var c = 1; c < cellStarts.Length; c++) cellStarts[c] += cellStarts[c - 1];
        for (var i = 0; i < colliders.Length; i++)
        {
            if (cellOf[i] >= 0) sorted[--cellStarts[cellOf[i]]] = i;
        }
    }

    /// <summary>
    /// The balls that meet the query as keys, the distance squared to the pivot in the high half and the index in
    /// the low, nearest first, ties by index; returns how many.
    /// </summary>
    public int Query(Vector3 centre, float radius, ulong[] into)
    {
        var found = 0;
        int cx = Column(centre.X), cz = Column(centre.Z);
        int z0 = Math.Max(cz - 1, 0), z1 = Math.Min(cz + 1, side - 1);
        for (var x = Math.Max(cx - 1, 0); x <= Math.Min(cx + 1, side - 1); x++)
        {
            // A row's cells lie side by side in the sorted order.
            for (var k = cellStarts[x * side + z0]; k < cellStarts[x * side + z1 + 1]; k++)
            {
                var j = sorted[k];
                var ball = balls[j];
                var reach = radius + ball.W;
                if (Vector3.DistanceSquared(centre, ball.AsVector3()) > reach * reach) continue;
                into[found++] = ((ulong)BitConverter.SingleToUInt32Bits(Vector3.DistanceSquared(centre, pivots[j])) << 32) | (uint)j;
            }
        }
        into.AsSpan(0, found).Sort();
        return found;
    }

    private int Column(float coordinate) => Math.Clamp((int)MathF.Floor(coordinate / cellSize), 0, side - 1);
}
