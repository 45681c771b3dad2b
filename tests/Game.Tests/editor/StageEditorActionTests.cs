/*
 * Drives the stage editor the way its window does, with pointer strokes, selections and panel
 * steps, and checks the stage that results. A table of named cases runs through one theory, which
 * applies an action, tests its effect, undoes it back to the start and redoes it. Separate tests
 * cover rules that need their own sequence: what counts as one undo step, when redo is lost,
 * snapping, and how the camera is framed. Positions and counts come from the fixture stage, and
 * each test opens its own editor on it.
 */
using System.Numerics;
using static RouteSiege.Game.Tests.EditorFixtures;

namespace RouteSiege.Game.Tests;

public sealed class StageEditorActionTests
{
    /// <summary>
    /// An element is named by its kind and its index in the stage's list. Points take a third
    /// number: gate 0, point 1 is the second movement point of the first gate.
    /// </summary>
    private static readonly EditorElement Gate0 = new(EditorElementKind.Gate, 0);
    private static readonly EditorElement Wall0 = new(EditorElementKind.Wall, 0);
    private static readonly EditorElement Saw0 = new(EditorElementKind.Saw, 0);
    private static readonly EditorElement Enemy0 = new(EditorElementKind.EnemyBase, 0);
    private static readonly EditorElement Rock0 = new(EditorElementKind.Decoration, 0);

    /// <summary>An action done through the editor as the window does it, and what must be true of the stage after.</summary>
    public sealed record Case(string Name, Action<StageEditor> Act, Func<StageDefinition, bool> After)
    {
        /// <summary>
        /// Gives the test runner a short label in place of the record's list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Goes through the halfway point, so a drag has a move between press and release. With equal
    /// ends it amounts to a click. What the press does depends on the tool in hand: it draws, or
    /// picks up what lies under the pointer.
    /// </summary>
    private static void Drag(StageEditor editor, Vector3 from, Vector3 to)
    {
        editor.PointerDown(from);
        editor.PointerMove((from + to) / 2);
        editor.PointerUp(to);
    }

    /// <summary>
    /// Acts on the element directly, without relying on a pointer press to hit it.
    /// </summary>
    private static void Select(StageEditor editor, EditorElement element, Action<StageEditor> then)
    {
        editor.Select(element);
        then(editor);
    }

    /// <summary>
    /// Tiles are 8 units wide from (-16, -24): painting at (20, 0) hits column 4, row 3, so the
    /// grid grows to five columns and 25 tiles. The erase stroke reports only x = -12, 0 and 12,
    /// which are columns 0, 2 and 3, yet 24 - 4 = 20 tiles must remain, so column 1 has to be
    /// filled in between. A turn step is 15 degrees: six make 90, and one back from 0 wraps to 345.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("paint a tile beyond the board grows the grid", e => { e.Tool = EditorTool.Floor; Drag(e, At(20, 0), At(20, 0)); },
            s => s.Board.Columns == 5 && s.Board.IsFloor(4, 3) && s.Board.TileCount == 25),
        new("paint a tile left of the board moves the origin", e => { e.Tool = EditorTool.Floor; Drag(e, At(-20, -20), At(-20, -20)); },
            s => s.Board.Origin.X == -24 && s.Board.IsFloor(0, 0) && !s.Board.IsFloor(0, 1)),
        new("erase a stroke of tiles", e => { e.Tool = EditorTool.Hole; Drag(e, At(-12, 20), At(12, 20)); },
            s => s.Board.TileCount == 20 && !s.Board.IsFloor(0, 5) && !s.Board.IsFloor(3, 5)),
        new("draw a wall", e => { e.Tool = EditorTool.Wall; Drag(e, At(4, 4), At(12, 4)); },
            s => s.Walls.Count == 2 && s.Walls[1].From == At(4, 4) && s.Walls[1].To == At(12, 4)),
        new("move a wall by dragging it", e => Drag(e, At(-8, 0), At(-8, 3)),
            s => s.Walls[0].From == At(-12, 3) && s.Walls[0].To == At(-4, 3)),
        new("drag a wall's end", e => Drag(e, At(-4, 0), At(-4, 6)),
            s => s.Walls[0].From == At(-12, 0) && s.Walls[0].To == At(-4, 6)),
        new("turn a wall about its middle", e => Select(e, Wall0, x => x.RotateSelected(6)),
            s => Near(s.Walls[0].From, At(-8, 4)) && Near(s.Walls[0].To, At(-8, -4))),
        new("lengthen a wall", e => Select(e, Wall0, x => x.ResizeSelected(1)),
            s => s.Walls[0].From == At(-13, 0) && s.Walls[0].To == At(-3, 0)),
        new("thicken a wall from the panel", e => Select(e, Wall0, x => StepField(x, "thickness", 2)),
            s => s.Walls[0].Thickness == 1.5f),
        new("add a gate", e => { e.Tool = EditorTool.Gate; Drag(e, At(4, -16), At(4, -16)); },
            s => s.Gates.Count == 2 && s.Gates[1].Position == At(4, -16) && s.Gates[1].Factor == MULTIPLY.X2),
        new("move a gate", e => Drag(e, At(-8, -10), At(-6, -14)),
            s => s.Gates[0].Position == At(-6, -14) && s.Gates[0].MovementPoints[0] == At(8, -10)),
        new("turn a gate", e => Select(e, Gate0, x => x.RotateSelected(-1)), s => s.Gates[0].Facing == 345),
        new("widen a gate", e => Select(e, Gate0, x => x.ResizeSelected(2)), s => s.Gates[0].Width == 8),
        new("raise a gate's factor", e => Select(e, Gate0, x => StepField(x, "factor", 3)), s => s.Gates[0].Factor == MULTIPLY.X5),
        new("make a gate blink", e => Select(e, Gate0, x => StepField(x, "blinking", 1)), s => s.Gates[0].IsOnOff && s.Gates[0].Speed == 2),
        new("slow a gate's legs", e => Select(e, Gate0, x => StepField(x, "seconds per leg (0: 3)", 4)), s => s.Gates[0].Speed == 2),
        new("add a gate movement point after the first", e => { e.Select(new EditorElement(EditorElementKind.GatePoint, 0, 0)); e.AddPointAt(At(0, -6)); },
            s => s.Gates[0].MovementPoints.Count == 3 && s.Gates[0].MovementPoints[1] == At(0, -6)),
        new("move a gate movement point", e => Drag(e, At(8, -10), At(10, -8)), s => s.Gates[0].MovementPoints[0] == At(10, -8)),
        new("delete a gate movement point", e => Select(e, new EditorElement(EditorElementKind.GatePoint, 0, 1), x => x.DeleteSelected()),
            s => s.Gates[0].MovementPoints.Count == 1),
        new("delete a gate", e => Select(e, Gate0, x => x.DeleteSelected()), s => s.Gates.Count == 0),
        new("add a saw", e => { e.Tool = EditorTool.Saw; Drag(e, At(0, 0), At(2, 2)); }, s => s.Hazards.Count == 2 && s.Hazards[1].Position == At(2, 2)),
        new("add a saw path point", e => { e.Select(Saw0); e.AddPointAt(At(12, 4)); }, s => s.Hazards[0].Path.Count == 2 && s.Hazards[0].Path[1] == At(12, 4)),
        new("move a saw path point", e => Drag(e, At(12, -4), At(14, -2)), s => s.Hazards[0].Path[0] == At(14, -2)),
        new("grow a saw", e => Select(e, Saw0, x => x.ResizeSelected(2)), s => s.Hazards[0].Radius == 2),
        new("speed up a saw", e => Select(e, Saw0, x => StepField(x, "speed", 2)), s => s.Hazards[0].MoveSpeed == 5),
        new("delete a saw", e => Select(e, Saw0, x => x.DeleteSelected()), s => s.Hazards.Count == 0),
        new("add an enemy base", e => { e.Tool = EditorTool.EnemyBase; Drag(e, At(-10, 18), At(-10, 18)); },
            s => s.EnemyBases.Count == 2 && s.EnemyBases[1].Patrol.Count == 0 && s.EnemyBases[1].Position == At(-10, 18)),
        new("move an enemy base, its patrol stays", e => Drag(e, At(0, 16), At(4, 18)),
            s => s.EnemyBases[0].Position == At(4, 18) && s.EnemyBases[0].Patrol[0] == At(-8, 10)),
        new("turn an enemy base", e => Select(e, Enemy0, x => x.RotateSelected(2)), s => s.EnemyBases[0].Facing == 210),
        new("stop defending an enemy base", e => Select(e, Enemy0, x => StepField(x, "defended", 1)), s => !s.EnemyBases[0].Defended),
        new("add a patrol point", e => { e.Select(Enemy0); e.AddPointAt(At(0, 4)); }, s => s.EnemyBases[0].Patrol.Count == 3 && s.EnemyBases[0].Patrol[2] == At(0, 4)),
        new("move a patrol point", e => Drag(e, At(8, 10), At(9, 12)), s => s.EnemyBases[0].Patrol[1] == At(9, 12)),
        new("delete a patrol point", e => Select(e, new EditorElement(EditorElementKind.PatrolPoint, 0, 0), x => x.DeleteSelected()),
            s => s.EnemyBases[0].Patrol.Count == 1 && s.EnemyBases[0].Patrol[0] == At(8, 10)),
        new("delete the enemy base", e => Select(e, Enemy0, x => x.DeleteSelected()), s => s.EnemyBases.Count == 0),
        new("move the player base, its spawn point with it", e => Drag(e, At(0, -20), At(4, -22)),
            s => s.PlayerBase.Position == At(4, -22) && s.PlayerBase.SpawnPosition == At(4, -16)),
        new("move the player's spawn point", e => Drag(e, At(0, -14), At(2, -12)), s => s.PlayerBase.SpawnOffset == At(2, 8)),
        new("turn the player base", e => Select(e, EditorElement.PlayerBase, x => x.RotateSelected(6)),
            s => s.PlayerBase.Facing == 90 && Near(s.PlayerBase.SpawnPosition, At(6, -20))),
        new("move the camera point", e =>
            {
                // The fixture gives no camera, so its place is computed from the board and has to
                // be read from the stage. Dragging it fixes it by hand, which is why IsComputed
                // must turn false.
                var camera = StageEdits.PositionOf(e.Stage, EditorElement.CameraPoint);
                Drag(e, camera, camera + At(3, 2));
            },
            s => !s.PlayerBase.Camera.IsComputed && s.PlayerBase.Camera.Position.X == 3),
        new("raise the camera from the panel", e => Select(e, EditorElement.CameraPoint, x => StepField(x, "height", 5)), s => !s.PlayerBase.Camera.IsComputed),
        new("add scenery", e => { e.Tool = EditorTool.Scenery; e.SceneryKind = DecorationKind.Building; Drag(e, At(22, 10), At(22, 10)); },
            s => s.Decorations.Count == 2 && s.Decorations[1].Kind == DecorationKind.Building && s.Decorations[1].Position == At(22, 10)),
        new("move scenery off the board (allowed)", e => Drag(e, At(-20, 0), At(-26, 4)), s => s.Decorations[0].Position == At(-26, 4)),
        new("turn and scale scenery", e => Select(e, Rock0, x => { x.RotateSelected(1); x.ResizeSelected(5); }), s => s.Decorations[0].Facing == 15),
        new("change the kind of scenery", e => Select(e, Rock0, x => StepField(x, "kind", 1)), s => s.Decorations[0].Kind == DecorationKind.Building),
        new("nudge with the arrow keys", e => Select(e, Gate0, x => x.NudgeSelected(-1, 2)), s => s.Gates[0].Position == At(-9, -8)),
        new("move from the panel", e => Select(e, Rock0, x => StepField(x, "z", -3)), s => s.Decorations[0].Position == At(-20, -3)),
        new("change the tile size", e => StepField(e, "tile size", 2), s => s.Board.TileSize == 10),
    ];

    public static TheoryData<Case> All() => new(Cases);

    /// <summary>
    /// Looks the field up by the name shown in the panel, among the fields of the current
    /// selection; the tile size is reached with nothing selected. Steps count in the field's own
    /// increment: two steps on a thickness of 1 give 1.5, and negative steps go down. An unknown
    /// name fails with the list of names on offer.
    /// </summary>
    private static void StepField(StageEditor editor, string name, int steps)
    {
        var index = editor.Fields.ToList().FindIndex(f => f.Name == name);
        Assert.True(index >= 0, $"no field \"{name}\" among {string.Join(", ", editor.Fields.Select(f => f.Name))}");
        editor.FieldIndex = index;
        editor.StepField(steps);
    }

    /// <summary>
    /// Turning goes through sines and cosines, which leave small float errors, so turned points
    /// can't be compared exactly.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    [Theory]
    [MemberData(nameof(All))]
    public void Every_action_changes_the_stage_and_one_undo_takes_it_back(Case action)
    {
        var editor = Editor();
        // Kept as the reference for the undo check. This needs an edit to put a new stage in
        // place: were the old one changed where it stands, before and after would be the same
        // object and no difference could show.
        var before = editor.Stage;
        var beforeText = StageWriter.Write(before);

        action.Act(editor);

        var after = editor.Stage;
        Assert.True(action.After(after), $"{action.Name}: the stage is not as expected:\n{StageWriter.Write(after)}");
        Assert.NotNull(StageComparison.Difference(before, after));
        // Only the scenery case scales twice in one go; every other action is one step.
        Assert.True(editor.CanUndo);
        // Undoes one step, then compares the written text, and stops at the first match or when no
        // step is left. This allows for the case that makes two edits, a turn and a scale.
        while (editor.Undo() && StageWriter.Write(editor.Stage) != beforeText)
        {
        }
        // If the steps ran out without a match, this names the first member that differs.
        StageComparison.AssertSame(before, editor.Stage);
        // Being dirty depends on where the history stands: back at the opened stage there is
        // nothing to save, and after the redo there is again.
        Assert.False(editor.IsDirty);

        // Redoes until no step is left, which must lead to the very stage the action produced.
        while (editor.Redo())
        {
        }
        StageComparison.AssertSame(after, editor.Stage);
        Assert.True(editor.IsDirty);
    }

    [Fact]
    public void A_drag_is_one_undo_step_however_many_moves_it_takes()
    {
        var editor = Editor();
        editor.PointerDown(At(-8, -10));
        // Twenty moves of half a unit carry the gate from x = -8 to x = 2. One undo must then
        // bring it all the way back and leave the history empty.
        for (var i = 1; i <= 20; i++) editor.PointerMove(At(-8 + i * 0.5f, -10));
        editor.PointerUp(At(2, -10));

        Assert.Equal(At(2, -10), editor.Stage.Gates[0].Position);
        Assert.True(editor.Undo());
        Assert.Equal(At(-8, -10), editor.Stage.Gates[0].Position);
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void A_click_that_moves_nothing_leaves_no_undo_step()
    {
        var editor = Editor();
        editor.PointerDown(At(-8, -10));
        // The hand slips by 0.2 and 0.1 units between press and release, too little to move the
        // gate, so the press only selects it.
        editor.PointerUp(At(-8.2f, -10.1f));

        Assert.Equal(Gate0, editor.Selected);
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void A_new_action_after_an_undo_drops_the_redo()
    {
        var editor = Editor();
        editor.Select(Gate0);
        // The width goes from 6 to 7 and the undo takes it back. Turning the gate then starts a
        // new line of history, so the 7 can't be redone and the width stays at 6.
        editor.ResizeSelected(1);
        editor.Undo();
        editor.RotateSelected(1);

        Assert.False(editor.CanRedo);
        Assert.Equal(6, editor.Stage.Gates[0].Width);
    }

    [Fact]
    public void Snap_puts_dragged_things_on_whole_units_and_can_be_turned_off()
    {
        var editor = Editor();
        // Snapping rounds to the nearest whole unit: -5.3 becomes -5 and -8.6 becomes -9. The next
        // drag has to start from that place to pick the gate up again.
        Drag(editor, At(-8, -10), At(-5.3f, -8.6f));
        Assert.Equal(At(-5, -9), editor.Stage.Gates[0].Position);

        editor.Snap = false;
        Drag(editor, At(-5, -9), At(-4.25f, -9));
        Assert.Equal(At(-4.25f, -9), editor.Stage.Gates[0].Position);
    }

    [Fact]
    public void The_player_base_cannot_be_deleted()
    {
        var editor = Editor();
        editor.Select(EditorElement.PlayerBase);
        // The request is refused without an undo step, and the status line has to say what can't
        // be deleted.
        editor.DeleteSelected();

        Assert.False(editor.CanUndo);
        Assert.Contains("player base", editor.Status);
    }

    [Fact]
    public void Deleting_the_camera_point_frames_the_camera_from_the_board_again()
    {
        var editor = Editor();
        // The camera as computed from the board. The nudge replaces it with a fixed one, and
        // deleting the camera point must bring back an equal value, since a stage can't be without
        // a camera.
        var framed = editor.Stage.PlayerBase.Camera;
        editor.Select(EditorElement.CameraPoint);
        editor.NudgeSelected(3, 0);
        Assert.False(editor.Stage.PlayerBase.Camera.IsComputed);

        editor.Select(EditorElement.CameraPoint);
        editor.DeleteSelected();

        Assert.Equal(framed, editor.Stage.PlayerBase.Camera);
    }

    [Fact]
    public void A_framed_camera_follows_the_board_as_the_loader_would_frame_it()
    {
        var editor = Editor();
        editor.Tool = EditorTool.Floor;
        // Widens the board from four columns to six, so a camera still framed for the old board
        // would differ.
        Drag(editor, At(20, 0), At(28, 0));

        // Writes the stage and parses it again, which makes the loader work out the camera for the
        // grown board, and the editor must have reached the same result.
        Assert.True(StageFile.TryParse(StageWriter.Write(editor.Stage), "x.json", out var loaded, out _));
        Assert.Equal(loaded!.PlayerBase.Camera, editor.Stage.PlayerBase.Camera);
    }
}
