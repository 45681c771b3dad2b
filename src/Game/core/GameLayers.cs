using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The game's collision layers. Each side's units have their own layer, so a side's sensors and bombs
/// can name the other side's: player sensors see "enemy", enemy sensors see "player".
/// </summary>
public static class GameLayers
{
    public const string Ground = "ground";
    public const string Player = "player";
    public const string Enemy = "enemy";
    public const string Obstacle = "obstacle";
    public const string Squad = "squad";
    public const string Gate = "gate";

    public const int GroundIndex = 8;
    public const int PlayerIndex = 9;
    public const int EnemyIndex = 10;
    public const int ObstacleIndex = 11;
    public const int SquadIndex = 12;
    public const int GateIndex = 13;

    public const string GroupTag = "group";
    public const string WallTag = "wall";
    public const string MultiplyTag = "multiply";
    public const string ChainsawTag = "chainsaw";

    public static void Define(World world)
    {
        var layers = world.Physics().Layers;
        if (layers.IndexOf(Ground) >= 0) return;
        layers.Define(Ground, GroundIndex);
        layers.Define(Player, PlayerIndex);
        layers.Define(Enemy, EnemyIndex);
        layers.Define(Obstacle, ObstacleIndex);
        layers.Define(Squad, SquadIndex);
        layers.Define(Gate, GateIndex);
    }
}
