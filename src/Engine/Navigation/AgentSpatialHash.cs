namespace RouteSiege.Engine;

/// <summary>
/// Buckets agents by ground cell so neighbour lookups only look at the 3 x 3 cells around an agent.
/// Rebuilt every step from plain arrays that only grow, so a steady crowd allocates nothing.
/// </summary>
internal sealed class AgentSpatialHash
{
    private int[] bucketHead = new int[64];
    private int[] next = new int[32];
    private int[] cellX = new int[32];
    private int[] cellZ = new int[32];
    private int bucketMask = 63;
    private float cellSize = 1f;

    public float CellSize => cellSize;

    public void Build(List<WalkerAgent> agents, float size)
    {
        cellSize = size;
        var count = agents.Count;
        if (next.Length < count)
        {
            var capacity = Math.Max(count, next.Length * 2);
            next = new int[capacity];
            cellX = new int[capacity];
            cellZ = new int[capacity];
        }
        var buckets = 64;
        while (buckets < count * 2) buckets <<= 1;
        if (bucketHead.Length < buckets) bucketHead = new int[buckets];
        bucketMask = buckets - 1;
        Array.Fill(bucketHead, -1, 0, buckets);

        for (var i = 0; i < count; i++)
        {
            var position = agents[i].Position;
            var cx = (int)MathF.Floor(position.X / cellSize);
            var cz = (int)MathF.Floor(position.Z / cellSize);
            cellX[i] = cx;
            cellZ[i] = cz;
            var bucket = Bucket(cx, cz);
            next[i] = bucketHead[bucket];
            bucketHead[bucket] = i;
        }
    }

    public int CellXOf(int agent) => cellX[agent];

    public int CellZOf(int agent) => cellZ[agent];

    /// <summary>First agent filed in this exact cell, or -1; go on with <see cref="NextInCell"/>.</summary>
    public int FirstInCell(int cx, int cz) => Skip(bucketHead[Bucket(cx, cz)], cx, cz);

    public int NextInCell(int agent) => Skip(next[agent], cellX[agent], cellZ[agent]);

    // Buckets are shared by colliding cells; skip the strangers so no neighbour is seen twice.
    private int Skip(int agent, int cx, int cz)
    {
        while (agent >= 0 && (cellX[agent] != cx || cellZ[agent] != cz)) agent = next[agent];
        return agent;
    }

    private int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & bucketMask;
}
