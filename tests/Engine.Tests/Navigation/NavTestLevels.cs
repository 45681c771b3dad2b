using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>Small boards made like the stages: 4-unit tiles side by side, walls standing on them.</summary>
internal static class NavTestLevels
{
    public const float TileHalf = 2f;

    /// <summary>A square board of tiles×tiles 4-unit tiles centred on the origin.</summary>
    public static NavLayout Board(int tiles = 5, float height = 0f)
    {
        var layout = new NavLayout();
        var first = -(tiles - 1) * TileHalf;
        for (var row = 0; row < tiles; row++)
        for (var column = 0; column < tiles; column++)
            layout.AddFloor(new SurfaceRect(first + column * 2 * TileHalf, first + row * 2 * TileHalf, TileHalf, TileHalf, height));
        return layout;
    }

    /// <summary>The 20×20 board with a wall along x = 0 from the top edge down to z = -6.</summary>
    public static readonly SurfaceRect DividingWall = new(0f, 2f, 0.25f, 8f);

    public static NavLayout BoardWithDividingWall()
    {
        var layout = Board();
        layout.AddObstacle(DividingWall);
        return layout;
    }

    public static float MinPairDistance(IReadOnlyList<WalkerAgent> agents)
    {
        var min = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
        for (var j = i + 1; j < agents.Count; j++)
            min = MathF.Min(min, Ground(agents[i].Position, agents[j].Position));
        return min;
    }

    public static float Ground(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
