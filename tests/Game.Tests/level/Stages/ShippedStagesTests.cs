/*
 * Holds the shipped stage files to what the game needs of them: they load and validate, keep
 * squads within the bound, fit the screen, and bring in the game's elements over the first five.
 * Stages are read through LoadShipped, which turns a load failure into a failed test showing the
 * loader's errors. The checks then work on the stage definition alone, without running a game, and
 * StageFraming does the projection for the fixed play views and the stage's own camera point.
 */
using System.Numerics;

namespace RouteSiege.Game.Tests;

public sealed class ShippedStagesTests
{
    // The play views the game switches to when play starts, by board size.
    private static readonly Vector3 NearPlayView = new(0, 78.57f, -46.49f);
    /// <summary>
    /// These views must agree with the ones the game uses, or the framing checks judge a picture
    /// the player does not get.
    /// </summary>
    private static readonly Vector3 FarPlayView = new(0, 120.06f, -56.6f);
    private static readonly Vector3 PlayViewRotation = new(62, 0, 0);

    public static IEnumerable<object[]> Files => StageFixtures.ShippedFiles();

    private static StageDefinition LoadShipped(string file)
    {
        var ok = StageFile.TryLoad(Path.Combine(StageFixtures.ShippedFolder, file), out var stage, out var errors);
        Assert.True(ok, string.Join("\n", errors));
        return stage!;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_stage_loads_and_passes_validation(string file)
    {
        var stage = LoadShipped(file);

        Assert.Empty(StageValidator.Validate(stage));
        // The number is taken from the file name, so a misnamed file fails here even when its
        // contents are valid.
        Assert.True(StageLibrary.TryParseNumber(Path.GetFileNameWithoutExtension(file), out var number), $"{file} is not named Stage<number>.json");
        Assert.InRange(number, 1, Const.TOTAL_LEVEL);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void No_route_through_a_shipped_stage_grows_a_squad_to_the_bound(string file)
    {
        var stage = LoadShipped(file);

        // The most a route can make: the largest fresh squad through every gate on the board.
        var most = stage.Gates.Aggregate((long)UIMenu.MaxTroopCount, (squad, gate) => squad * (int)gate.Factor);

        // The product is a long, so a total past the int range is not wrapped into a small number
        // that passes. Ten soldiers through factors 2 and 3 count as 10 * 2 * 3 = 60, and a total
        // equal to the bound is still accepted.
        Assert.True(most <= Unit.MaxSquadSoldiers, $"{file}: a route through every gate makes {most} soldiers, past the bound of {Unit.MaxSquadSoldiers}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_whole_board_is_on_screen_in_the_play_view_and_from_the_camera_point(string file)
    {
        var stage = LoadShipped(file);
        var corners = StageFraming.BoardCorners(stage.Board, StageFraming.DefaultSceneryHeight);
        // The board's own flag picks the view, so a large board is judged from the farther camera
        // and not failed for running off the near one.
        var playView = stage.Board.UsesFarView ? FarPlayView : NearPlayView;
        var camera = stage.PlayerBase.Camera;

        Assert.True(StageFraming.ShowsAll(playView, PlayViewRotation, corners), $"{file}: the board runs off the screen in the play view");
        Assert.True(StageFraming.ShowsAll(camera.Position, camera.Rotation, corners), $"{file}: the board runs off the screen from the camera point");
    }

    [Fact]
    public void The_first_five_stages_are_there_in_order()
    {
        var numbers = new StageLibrary(StageFixtures.ShippedFolder).AvailableNumbers();

        // The comparison is by position, so the library must list numbers in ascending order
        // without a gap or repeat: 1, 2, 4, 5, 6 would fail.
        Assert.Equal([1, 2, 3, 4, 5], numbers.Take(5));
    }

    [Fact]
    public void The_tutorial_is_one_straight_drag_up_from_the_squad_over_the_base()
    {
        var stage = LoadShipped("Stage1.json");
        var squad = stage.PlayerBase.SpawnPosition;
        var enemy = Assert.Single(stage.EnemyBases).Position;

        Assert.Empty(stage.Walls);
        Assert.Empty(stage.Hazards);
        Assert.Empty(stage.Gates);
        // Projected points are fractions of the screen with Y growing downwards, so X 0.5 is the
        // middle and a base at 0.5 is well above a squad at 0.75.
        Assert.True(StageFraming.TryProject(NearPlayView, PlayViewRotation, squad, StageFraming.DefaultVerticalFov, StageFraming.DefaultAspect, out var squadOnScreen));
        Assert.True(StageFraming.TryProject(NearPlayView, PlayViewRotation, enemy, StageFraming.DefaultVerticalFov, StageFraming.DefaultAspect, out var baseOnScreen));
        // Low in the middle of the screen, the base straight above it.
        Assert.Equal(0.5f, squadOnScreen.X, 2);
        Assert.InRange(squadOnScreen.Y, 0.6f, 0.9f);
        Assert.Equal(squadOnScreen.X, baseOnScreen.X, 2);
        Assert.True(baseOnScreen.Y < squadOnScreen.Y - 0.15f);
        // The whole drag stays on the floor.
        for (var t = 0f; t <= 1f; t += 0.05f) Assert.True(stage.Board.Contains(Vector3.Lerp(squad, enemy, t)));
        Assert.InRange(stage.Board.Columns, 3, 3);
        Assert.InRange(stage.Board.Rows, 5, 7);
    }

    [Fact]
    public void Between_them_the_first_five_stages_use_every_element()
    {
        var stages = Enumerable.Range(1, 5).Select(n => LoadShipped(StageLibrary.FileName(n))).ToList();

        // Each check may be met by a different stage, but the conditions inside one predicate must
        // hold for the same stage, as with two or more bases that all patrol.
        Assert.Contains(stages, s => s.Walls.Count > 0);
        Assert.Contains(stages, s => s.Hazards.Any(h => !h.Moves));
        Assert.Contains(stages, s => s.Hazards.Any(h => h.Moves));
        Assert.Contains(stages, s => s.Gates.Any(g => !g.Moves && !g.IsOnOff && g.Factor >= MULTIPLY.X2));
        Assert.Contains(stages, s => s.Gates.Any(g => g.Moves));
        Assert.Contains(stages, s => s.Gates.Any(g => g.IsOnOff));
        Assert.Contains(stages, s => s.EnemyBases.Count >= 2 && s.EnemyBases.All(e => e.Patrol.Count > 0));
        Assert.Contains(stages, s => s.EnemyBases.Count >= 3);
        Assert.Contains(stages, s => s.Decorations.Count > 0);
        // Fewer tiles than columns times rows means a board with gaps: a 3 by 6 board with 17
        // tiles counts, one with 18 does not.
        Assert.Contains(stages, s => s.TileCount < s.Board.Columns * s.Board.Rows);
        Assert.Contains(stages, s => !s.PlayerBase.Camera.IsComputed);
        // The size limits, unlike the checks above, bind all five stages and not just one of them.
        Assert.All(stages, s => Assert.InRange(s.Board.Columns, 3, 5));
        Assert.All(stages, s => Assert.InRange(s.Board.Rows, 6, 10));
    }
}
