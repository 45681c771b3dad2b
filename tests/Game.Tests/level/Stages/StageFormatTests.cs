using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class StageFormatTests
{
    private const string Full = """
        // Comments and trailing commas are welcome.
        {
          "version": 1,
          "title": "Everything",
          "board": { "tileSize": 10, "origin": [-15, -20], "rows": ["#..", "###", "###", "###",] },
          "playerBase": {
            "position": [0, -15], "facing": 10, "spawnOffset": [1, 5],
            "camera": { "position": [0, 50, -60], "rotation": [60, 0, 0] },
          },
          "enemyBases": [
            { "position": [-10, 15], "patrol": [[-10, 5], [0, 5]] },
            { "position": [10, 5], "facing": 90, "spawnOffset": [0, 4], "patrol": [] },
          ],
          "walls": [ { "from": [-15, 0], "to": [-5, 0], "thickness": 0.5, "height": 3 } ],
          "hazards": [ { "kind": "chainsaw", "position": [5, -5], "radius": 2, "path": [[10, -5]], "moveSpeed": 3 } ],
          "gates": [
            { "factor": 3, "position": [0, -5] },
            { "factor": 0, "position": [0, 0], "width": 4, "facing": 90, "movementPoints": [[5, 0], [-5, 0]], "speed": 0 },
            { "factor": 6, "position": [5, 10], "blinking": true, "speed": 2 },
          ],
          "decorations": [ { "kind": "tree", "position": [-30, 0], "facing": 45, "scale": 2 } ],
        }
        """;

    [Fact]
    public void Every_member_reaches_the_model()
    {
        var stage = StageFile.Parse(Full, "Stage2.json");

        Assert.Equal("Stage2.json", stage.SourceName);
        Assert.Equal("Everything", stage.Title);
        Assert.Equal(10, stage.Board.TileSize);
        Assert.Equal((3, 4), (stage.Board.Columns, stage.Board.Rows));
        Assert.Equal(10, stage.TileCount);
        Assert.False(stage.Board.UsesFarView);

        var player = stage.PlayerBase;
        Assert.Equal(new Vector3(0, 0, -15), player.Position);
        Assert.Equal(10, player.Facing);
        Assert.Equal(new Vector3(1, 0, 5), player.SpawnOffset);
        Assert.Equal(new CameraPoint(new Vector3(0, 50, -60), new Vector3(60, 0, 0)), player.Camera);

        Assert.Equal(2, stage.EnemyBases.Count);
        Assert.Equal([new Vector3(-10, 0, 5), new Vector3(0, 0, 5)], stage.EnemyBases[0].Patrol);
        Assert.Equal(90, stage.EnemyBases[1].Facing);
        Assert.Empty(stage.EnemyBases[1].Patrol);

        var wall = Assert.Single(stage.Walls);
        Assert.Equal((new Vector3(-15, 0, 0), new Vector3(-5, 0, 0), 0.5f, 3f), (wall.From, wall.To, wall.Thickness, wall.Height));
        Assert.Equal(10, wall.Length);

        var hazard = Assert.Single(stage.Hazards);
        Assert.True(hazard.Moves);
        Assert.Equal((new Vector3(5, 0, -5), 2f, 3f), (hazard.Position, hazard.Radius, hazard.MoveSpeed));
        Assert.Equal([new Vector3(10, 0, -5)], hazard.Path);

        Assert.Equal([MULTIPLY.X3, MULTIPLY.X0, MULTIPLY.X6], stage.Gates.Select(g => g.Factor));
        Assert.Equal((false, false, GateDefinition.DefaultWidth), (stage.Gates[0].Moves, stage.Gates[0].IsOnOff, stage.Gates[0].Width));
        Assert.True(stage.Gates[1].Moves);
        Assert.Equal(3f, stage.Gates[1].LegSeconds);
        Assert.Equal((4f, 90f), (stage.Gates[1].Width, stage.Gates[1].Facing));
        Assert.Equal((true, 2f), (stage.Gates[2].IsOnOff, stage.Gates[2].Speed));

        var tree = Assert.Single(stage.Decorations);
        Assert.Equal((DecorationKind.Tree, new Vector3(-30, 0, 0), 45f, 2f), (tree.Kind, tree.Position, tree.Facing, tree.Scale));
    }

    [Fact]
    public void Omitted_members_take_their_defaults()
    {
        var stage = StageFile.Parse(StageFixtures.Minimal, "Stage1.json");

        Assert.Equal(8, stage.Board.TileSize);
        Assert.Equal(0, stage.PlayerBase.Facing);
        Assert.Equal(new Vector3(0, 0, -6), stage.PlayerBase.SpawnPosition);
        var enemy = Assert.Single(stage.EnemyBases);
        Assert.Equal(180, enemy.Facing);
        // Facing the player, "ahead" is towards -z.
        Assert.Equal(4, enemy.SpawnPosition.Z, 3);
        Assert.Empty(stage.Walls);
        Assert.Empty(stage.Hazards);
        Assert.Empty(stage.Gates);
        Assert.Empty(stage.Decorations);
        Assert.True(stage.PlayerBase.Camera.IsComputed);
    }

    [Fact]
    public void The_first_row_in_the_file_is_the_far_one()
    {
        var board = StageFile.Parse(StageFixtures.Minimal, "Stage1.json").Board;

        // ".##" is written first: the hole is at the far-left corner (high z, low x).
        Assert.False(board.IsFloor(0, 3));
        Assert.True(board.IsFloor(0, 0));
        Assert.False(board.Contains(new Vector3(-8, 0, 12)));
        Assert.True(board.Contains(new Vector3(-8, 0, -12)));
        Assert.Equal(11, board.TileCount);
        Assert.Equal(new BoardTile(1, 3, new Vector3(0, 0, 12)), board.Tiles[0]);
    }

    [Theory]
    [InlineData(-12, -16, true)]   // near-left corner of the grid
    [InlineData(12, 16, true)]     // far-right corner
    [InlineData(-4, 8, true)]      // corner the hole shares with floor tiles
    [InlineData(-4, 12, true)]     // edge between the hole and a floor tile
    [InlineData(-4.01, 12, false)] // just inside the hole
    [InlineData(12.01, 0, false)]
    [InlineData(0, -16.01, false)]
    [InlineData(1e30, 0, false)]
    public void Points_on_tile_edges_are_on_the_board_and_holes_are_not(float x, float z, bool expected)
    {
        var board = StageFile.Parse(StageFixtures.Minimal, "Stage1.json").Board;

        Assert.Equal(expected, board.Contains(new Vector3(x, 0, z)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(-135)]
    [InlineData(33)]
    public void Spawn_points_turn_with_the_base_as_a_scene_node_would(float facing)
    {
        var offset = new Vector3(2, 0, 5);
        var origin = new Vector3(3, 0, -4);
        var world = new World(new WorldOptions { Log = new Log { ConsoleEnabled = false } });
        var node = world.CreateObject("base").Node;
        node.Position = origin;
        node.EulerAngles = new Vector3(0, facing, 0);

        var expected = node.TransformPoint(offset);
        var actual = GroundFrame.OffsetPoint(origin, facing, offset);

        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Theory]
    [InlineData(3, 1, 8)]
    [InlineData(3, 6, 8)]
    [InlineData(5, 10, 8)]
    [InlineData(12, 14, 4)]
    public void The_computed_camera_looks_down_from_behind_and_shows_the_whole_board(int columns, int rows, float tileSize)
    {
        var floor = Enumerable.Repeat(true, columns * rows).ToArray();
        var board = new StageBoard(tileSize, new Vector3(-columns * tileSize / 2 + 3, 0, -40), columns, rows, floor);

        var camera = StageFraming.DefaultCamera(board);

        Assert.True(camera.IsComputed);
        Assert.InRange(camera.Rotation.X, 55, 65);
        Assert.Equal(0, camera.Rotation.Y);
        Assert.True(camera.Position.Z < board.Min.Z, "the camera stands behind the near edge");
        Assert.Equal(board.Center.X, camera.Position.X, 2);
        var corners = StageFraming.BoardCorners(board, StageFraming.DefaultSceneryHeight);
        Assert.True(StageFraming.ShowsAll(camera.Position, camera.Rotation, corners));
        // Tight: a tenth closer and something falls off the screen.
        var closer = board.Center + (camera.Position - board.Center) * 0.9f;
        Assert.False(StageFraming.ShowsAll(closer, camera.Rotation, corners));
    }
}
