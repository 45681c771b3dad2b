using System.Numerics;

namespace RouteSiege.Game;

/// <summary>What a new stage starts from: a board the near play view shows whole, the player's base near, one enemy base far.</summary>
public static class StageTemplates
{
    public const string NewStageName = "New stage.json";

    public static StageDefinition Empty()
    {
        const int columns = 5, rows = 10;
        var floor = Enumerable.Repeat(true, columns * rows).ToArray();
        var board = new StageBoard(StageParser.DefaultTileSize, new Vector3(-20, 0, -44), columns, rows, floor);
        return new StageDefinition
        {
            SourceName = NewStageName,
            Title = "New stage",
            Board = board,
            PlayerBase = new PlayerBaseDefinition { Position = new Vector3(0, 0, -40), Camera = StageEdits.FramedCamera(board, []) },
            EnemyBases = [new EnemyBaseDefinition { Position = new Vector3(0, 0, 26), Patrol = [] }],
        };
    }
}
