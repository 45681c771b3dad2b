namespace RouteSiege.Engine;

/// <summary>
/// What a walkable surface is made from: floor rectangles to stand on and obstacle footprints to
/// keep out of. Plain data, so a level can be described without a scene.
/// </summary>
public sealed class NavLayout
{
    public const float MinCellSize = 0.05f;

    /// <summary>Upper bound on grid cells, so a stray far-away rectangle can't eat the memory.</summary>
    public const int MaxCells = 4_000_000;

    private float cellSize = 0.25f;
    private float agentRadius = 0.4f;

    public List<SurfaceRect> Floors { get; } = new();

    public List<SurfaceRect> Obstacles { get; } = new();

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!float.IsFinite(value) || value < MinCellSize)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Cell size must be at least {MinCellSize}.");
            cellSize = value;
        }
    }

    /// <summary>How far agent centres stay from obstacles (and floor edges).</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Agent radius must be finite and not negative.");
            agentRadius = value;
        }
    }

    /// <summary>Keep agent centres an agent radius in from the edges of the floor, so nobody hangs over the rim.</summary>
    public bool KeepOffFloorEdges { get; set; } = true;

    public NavLayout AddFloor(SurfaceRect floor)
    {
        Floors.Add(floor);
        return this;
    }

    public NavLayout AddObstacle(SurfaceRect obstacle)
    {
        Obstacles.Add(obstacle);
        return this;
    }
}
