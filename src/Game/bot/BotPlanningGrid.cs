using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The ground as the bot plans on it: the level's floor with room to spare, minus the walls and the strip
/// behind each wall that the wall hides from the camera (a finger there would touch the wall), minus every
/// saw and the whole track a moving saw runs along. Paths between waypoints come from the navigation grid's
/// own search, so they keep that clearance all the way.
/// </summary>
public sealed class BotPlanningGrid
{
    /// <summary>How far the drawn line stays from walls and the floor's edge.</summary>
    public const float Clearance = 1.6f;

    /// <summary>Room kept round a saw beyond its own radius, for the soldiers that walk beside the line.</summary>
    public const float HazardMargin = 1.6f;

    public const float CellSize = 0.5f;

    private readonly PathSearch search;
    private readonly Dictionary<(Vector3, Vector3), (float Length, Vector3[] Corners)> memo = new();
    private readonly List<Vector3> corners = new();

    private BotPlanningGrid(NavGrid grid, List<SurfaceRect> blocked)
    {
        Grid = grid;
        Blocked = blocked;
        search = new PathSearch(grid);
    }

    public NavGrid Grid { get; }

    /// <summary>Every rectangle kept out of, walls, wall shadows and saw tracks, as the grid was built from them.</summary>
    public IReadOnlyList<SurfaceRect> Blocked { get; }

    /// <param name="hazardTracks">Each saw's radius and the points it runs through (its start first).</param>
    public static BotPlanningGrid Build(LevelController level, Vector3 cameraPosition, IReadOnlyList<(float Radius, Vector3[] Track)> hazardTracks)
    {
        var layout = new NavLayout { CellSize = CellSize, AgentRadius = Clearance };
        if (level.tiles is not null)
        {
            foreach (var tile in level.tiles.tiles)
            {
                var p = tile.Node.Position;
                var half = tile.Size / 2;
                layout.AddFloor(new SurfaceRect(p.X, p.Z, half, half));
            }
        }

        var blocked = new List<SurfaceRect>();
        var boxes = new List<BoxCollider>();
        level.Object.FindAllInChildren(boxes);
        foreach (var box in boxes)
        {
            var o = box.Object;
            if (o.Tag != GameLayers.WallTag || box.IsTrigger) continue;
            var half = box.Size * o.Node.WorldScale * 0.5f;
            var centre = box.WorldCentre;
            var footprint = SurfaceRect.FromBox(centre, half, o.Node.Rotation);
            blocked.Add(footprint);
            // The top of the wall hides the ground behind it from the camera; a touch there hits the wall.
            var top = new Vector3(centre.X, centre.Y + half.Y, centre.Z);
            var shadow = GroundBehind(cameraPosition, top) - new Vector3(top.X, 0, top.Z);
            for (var step = 1; step <= 3; step++)
            {
                var shift = shadow * (step / 3f);
                blocked.Add(new SurfaceRect(footprint.CenterX + shift.X, footprint.CenterZ + shift.Z, footprint.HalfWidth, footprint.HalfDepth, 0, footprint.YawDegrees));
            }
        }

        foreach (var (radius, track) in hazardTracks)
        {
            var reach = radius + HazardMargin;
            blocked.Add(new SurfaceRect(track[0].X, track[0].Z, reach, reach));
            for (var i = 0; i < track.Length; i++)
            {
                var a = track[i];
                var b = track[(i + 1) % track.Length];
                var d = new Vector2(b.X - a.X, b.Z - a.Z);
                var length = d.Length();
                if (length < 1e-3f) continue;
                var yaw = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
                blocked.Add(new SurfaceRect((a.X + b.X) / 2, (a.Z + b.Z) / 2, reach, length / 2 + reach, 0, yaw));
            }
        }
        foreach (var rect in blocked) layout.AddObstacle(rect);
        return new BotPlanningGrid(NavGrid.Build(layout), blocked);
    }

    /// <summary>Where the camera's line of sight over <paramref name="point"/> meets the ground.</summary>
    private static Vector3 GroundBehind(Vector3 camera, Vector3 point)
    {
        var drop = camera.Y - point.Y;
        if (drop <= 0.01f) return new Vector3(point.X, 0, point.Z);
        var t = camera.Y / drop;
        var ground = camera + (point - camera) * t;
        return new Vector3(ground.X, 0, ground.Z);
    }

    /// <summary>Whether the ground point keeps the planning clearance (walkable on this grid).</summary>
    public bool IsClear(Vector3 point) => Grid.IsWalkableAt(point.X, point.Z);

    /// <summary>
    /// The path from <paramref name="from"/> to <paramref name="to"/> with its length; an unreachable end is
    /// replaced by the nearest reachable point, as the search does. Paths are remembered.
    /// </summary>
    public (float Length, Vector3[] Corners) Path(Vector3 from, Vector3 to)
    {
        from = Flat(from);
        to = Flat(to);
        if (memo.TryGetValue((from, to), out var known)) return known;
        (float, Vector3[]) result;
        if (!search.FindPath(from, to, corners) || corners.Count == 0) result = (Vector3.Distance(from, to), new[] { to });
        else
        {
            var points = new Vector3[corners.Count];
            for (var i = 0; i < points.Length; i++) points[i] = Flat(corners[i]);
            result = (PathSearch.PathLength(from, corners), points);
        }
        memo[(from, to)] = result;
        return result;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
