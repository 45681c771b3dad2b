/*
 * Gathers floor rectangles from the level's tiles and obstacle footprints from the colliders under
 * its root, then hands them to the world's NavSurface in one Build call. It reads positions,
 * scales and rotations from the scene, so the stage must be in place first.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Builds the walkable surface of a level from its tiles, minus its walls and buildings.</summary>
public static class NavigationBuilder
{
    public const float CellSize = 0.5f;
    public const float AgentRadius = 0.4f;

    public static void BuildFor(LevelController level)
    {
        var layout = new NavLayout { CellSize = CellSize, AgentRadius = AgentRadius };
        if (level.tiles is not null)
        {
            foreach (var tile in level.tiles.tiles)
            {
                var p = tile.Node.Position;
                var half = tile.Size / 2;
                layout.AddFloor(new SurfaceRect(p.X, p.Z, half, half));
            }
        }
        var colliders = new List<BoxCollider>();
        level.Object.FindAllInChildren(colliders);
        foreach (var box in colliders)
        {
            var o = box.Object;
            // A unit without isBuilding cuts no hole, and neither does a trigger, even one tagged
            // as a wall.
            var blocks = o.Tag == GameLayers.WallTag || o.Get<Unit>() is { isBuilding: true };
            if (!blocks || box.IsTrigger) continue;
            var half = box.Size * o.Node.WorldScale * 0.5f;
            layout.AddObstacle(SurfaceRect.FromBox(box.WorldCentre, half, o.Node.Rotation));
        }
        level.World.GetSystem<NavSurface>().Build(layout);
    }
}
