/*
 * Checks the 3D view that the editor draws of a stage. Open builds a world, an editor on the
 * shared fixture stage and the scene that shows it. Edits go to the editor, and the scene takes
 * them up only when Refresh is called with the screen's aspect ratio and the share of its width
 * covered by the panel.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.Tests.EditorFixtures;

namespace RouteSiege.Game.Tests;

public sealed class EditorSceneTests
{
    private static (World World, EditorScene Scene, StageEditor Editor) Open()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        var editor = Editor();
        var scene = new EditorScene(world, editor);
        world.Step(1, 1f / 60);
        return (world, scene, editor);
    }

    [Fact]
    public void The_stage_stands_still_in_the_editor_and_makes_no_game()
    {
        var (world, _, _) = Open();
        var gate = world.Scene.FindFirst<Multiply>()!;
        // This gate has movement points and would travel in a running game; 300 steps of 1/60
        // second give it five seconds to do so.
        var start = gate.Node.Position;

        world.Step(300, 1f / 60);

        Assert.Equal(start, gate.Node.Position);
        Assert.Null(world.Scene.FindFirst<GameManager>());
        Assert.Null(world.Scene.FindFirst<GroupEnemy>());
    }

    [Fact]
    public void A_pixel_of_the_board_leads_back_to_its_ground_point_with_the_panel_beside_it()
    {
        var (world, scene, editor) = Open();
        // The aspect is 1.6 and the panel takes 35 percent, which leaves the board 1280 * 0.65 =
        // 832 pixels.
        scene.Refresh(1280f / 800, 0.35f);
        var gate = editor.Stage.Gates[0].Position;

        Assert.True(scene.Camera.WorldToScreenPoint(gate, 1280, 800, out var pixel, out _));
        // The board is framed in the part of the screen the panel leaves free.
        Assert.InRange(pixel.X, 0, 1280 * 0.65f);
        var ground = scene.GroundAt(pixel, 1280, 800);
        Assert.NotNull(ground);
        Assert.True(Vector3.Distance(gate, ground.Value) < 0.05f);
        _ = world;
    }

    [Fact]
    public void An_edit_is_seen_in_the_scene_at_the_next_refresh()
    {
        var (world, scene, editor) = Open();
        editor.Select(new EditorElement(EditorElementKind.Gate, 0));
        editor.NudgeSelected(3, 0);

        scene.Refresh(1.6f, 0.35f);
        world.Step(1, 1f / 60);

        var gates = new List<Multiply>();
        // Gathers the gates under all roots, so an old gate left beside the rebuilt one would make
        // two and fail.
        foreach (var root in world.Scene.Roots) root.FindAllInChildren(gates);
        var gate = Assert.Single(gates);
        Assert.Equal(editor.Stage.Gates[0].Position, gate.Node.Position);
    }

    [Fact]
    public void The_view_holds_still_while_a_stroke_grows_the_board_and_frames_it_after()
    {
        var (_, scene, editor) = Open();
        scene.Refresh(1.6f, 0.35f);
        var before = scene.Camera.Node.Position;
        editor.Tool = EditorTool.Floor;

        editor.PointerDown(At(20, 0));
        // Tiles are 8 wide from x = -16, so x = 28 falls in column 5 and the board grows from four
        // columns to six. The camera must wait for the pointer to be released, or the ground would
        // shift under the stroke.
        editor.PointerMove(At(28, 0));
        scene.Refresh(1.6f, 0.35f);
        Assert.Equal(6, editor.Stage.Board.Columns);
        Assert.Equal(before, scene.Camera.Node.Position);

        editor.PointerUp(At(28, 0));
        scene.Refresh(1.6f, 0.35f);
        Assert.NotEqual(before, scene.Camera.Node.Position);
    }
}
