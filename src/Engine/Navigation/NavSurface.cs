using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The world's walkable surface and the walkers on it. The level builds it from its floor tiles and
/// walls (<see cref="Build"/>); every enabled <see cref="NavWalker"/> of the world registers here,
/// and each frame, after the components' frame callbacks, the surface walks them all by the frame's
/// scaled time and moves their scene nodes.
/// </summary>
public sealed class NavSurface : EngineSystem
{
    private readonly WalkerCrowd crowd = new();
    private readonly List<NavWalker> walkers = new();

    public NavGrid? Grid => crowd.Grid;

    /// <summary>The plain simulation underneath, for queries and statistics.</summary>
    public WalkerCrowd Crowd => crowd;

    /// <summary>Walkers enabled in this world.</summary>
    public IReadOnlyList<NavWalker> Walkers => walkers;

    /// <summary>Builds the surface from a level's layout and puts every walker on it (their paths are dropped).</summary>
    public NavGrid Build(NavLayout layout)
    {
        var grid = NavGrid.Build(layout);
        Use(grid);
        return grid;
    }

    /// <summary>Switches to a ready-made grid, or to the open plane with null.</summary>
    public void Use(NavGrid? grid)
    {
        crowd.SetGrid(grid);
        foreach (var walker in walkers) walker.WriteBack(force: true);
    }

    /// <summary>The nearest walkable point at surface height; the point itself while there is no surface.</summary>
    public Vector3 PlaceOnSurface(Vector3 point) => crowd.PlaceOnSurface(point);

    public bool HasLineOfSight(Vector3 from, Vector3 to) => Grid is null || Grid.HasLineOfSight(from, to);

    /// <inheritdoc cref="WalkerCrowd.FindPath"/>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => crowd.FindPath(from, to, corners);

    internal void Register(NavWalker walker)
    {
        if (walker.SurfaceIndex >= 0) return;
        walker.SurfaceIndex = walkers.Count;
        walkers.Add(walker);
        crowd.Add(walker.Agent);
    }

    internal void Unregister(NavWalker walker)
    {
        var index = walker.SurfaceIndex;
        if (index < 0) return;
        var last = walkers[^1];
        walkers[index] = last;
        last.SurfaceIndex = index;
        walkers.RemoveAt(walkers.Count - 1);
        walker.SurfaceIndex = -1;
        crowd.Remove(walker.Agent);
    }

    protected internal override void OnFrame()
    {
        var deltaSeconds = World.Time.DeltaTime;
        if (!(deltaSeconds > 0) || walkers.Count == 0) return;
        foreach (var walker in walkers) walker.ReadNode();
        crowd.Step(deltaSeconds);
        foreach (var walker in walkers) walker.WriteBack(force: false);
    }

    protected internal override void OnShutdown()
    {
        while (walkers.Count > 0) Unregister(walkers[^1]);
    }
}
