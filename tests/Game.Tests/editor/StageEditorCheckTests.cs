/*
 * Checks that the editor finds a stage's problems during editing and words them as the loader
 * does. Edits go through pointer, tool and field calls on a StageEditor, and its Check is read
 * before and after. The broken stage is then written by StageWriter and parsed by StageFile, so a
 * difference between editor and loader would show. Other tests turn an error's path back into an
 * element and work on a board with no tiles left.
 */
using static RouteSiege.Game.Tests.EditorFixtures;

namespace RouteSiege.Game.Tests;

public sealed class StageEditorCheckTests
{
    /// <summary>
    /// Element has to equal the error's path exactly, while Message need only occur somewhere in
    /// the error's text. So the first case can give the whole line with the file name, and the
    /// others just a fragment.
    /// </summary>
    public sealed record Breakage(string Name, Action<StageEditor> Act, string Element, string Message)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Breakage> Breakages() => new(
        new Breakage("a gate dragged off the board", e => { e.PointerDown(At(-8, -10)); e.PointerUp(At(-30, -10)); },
            "gates[0].position", "Everything.json: gates[0].position: point (-30, -10) lies off the board"),
        new Breakage("a patrol point on a hole", e => { e.Tool = EditorTool.Hole; e.PointerDown(At(-12, 12)); e.PointerUp(At(-4, 12)); },
            "enemyBases[0].patrol[0]", "lies off the board (on a hole)"),
        new Breakage("the last enemy base deleted", e => { e.Select(new EditorElement(EditorElementKind.EnemyBase, 0)); e.DeleteSelected(); },
            "enemyBases", "a stage needs at least one enemy base"),
        new Breakage("a blinking gate that still has movement points", e => { e.Select(new EditorElement(EditorElementKind.Gate, 0)); StepTo(e, "blinking"); },
            "gates[0].movementPoints", "a gate either moves or blinks"),
        new Breakage("a wall drawn over the player base", e => { e.Tool = EditorTool.Wall; e.PointerDown(At(-4, -20)); e.PointerUp(At(4, -20)); },
            "playerBase.position", "lies inside walls[1]"),
        new Breakage("two bases on top of each other", e => { e.PointerDown(At(0, 16)); e.PointerUp(At(0.4f, -19.6f)); },
            "enemyBases[0].position", "stands on top of playerBase"));

    /// <summary>
    /// Callers select an element first and then name one of its fields. FindIndex gives -1 for a
    /// name that is not among the fields.
    /// </summary>
    private static void StepTo(StageEditor editor, string field)
    {
        editor.FieldIndex = editor.Fields.ToList().FindIndex(f => f.Name == field);
        editor.StepField(1);
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void An_edit_that_breaks_a_rule_shows_the_loaders_message_naming_the_element(Breakage breakage)
    {
        var editor = Editor();
        Assert.True(editor.Check.IsPlayable);

        breakage.Act(editor);

        Assert.False(editor.Check.IsPlayable);
        // Other elements may have errors as well, but the one named must have exactly one.
        var error = Assert.Single(editor.Check.Errors, e => e.Element == breakage.Element);
        Assert.Contains(breakage.Message, error.ToString());
        // The loader says the same of the file the editor would write.
        Assert.False(StageFile.TryParse(StageWriter.Write(editor.Stage), "Everything.json", out _, out var loaderErrors));
        Assert.Contains(error, loaderErrors);
        Assert.Null(editor.StartProof());

        // A single undo has to take back the whole breakage, so an Act may make only one undoable
        // change, such as one drag or one field step.
        editor.Undo();
        Assert.True(editor.Check.IsPlayable);
        Assert.Empty(editor.Check.Errors);
    }

    /// <summary>
    /// Point is -1 where the path stops at the element or one of its plain fields. A wall's end has
    /// no index of its own in the path, yet walls[3].to gives point 1.
    /// </summary>
    [Theory]
    [InlineData("gates[0].movementPoints[1]", EditorElementKind.GatePoint, 0, 1)]
    [InlineData("gates[2].speed", EditorElementKind.Gate, 2, -1)]
    [InlineData("enemyBases[1].patrol[0]", EditorElementKind.PatrolPoint, 1, 0)]
    [InlineData("enemyBases[1].spawnOffset", EditorElementKind.EnemyBase, 1, -1)]
    [InlineData("walls[3].to", EditorElementKind.WallEnd, 3, 1)]
    [InlineData("walls[3].thickness", EditorElementKind.Wall, 3, -1)]
    [InlineData("hazards[0].path[4]", EditorElementKind.SawPoint, 0, 4)]
    [InlineData("decorations[5].scale", EditorElementKind.Decoration, 5, -1)]
    [InlineData("playerBase.spawnOffset", EditorElementKind.PlayerSpawn, 0, -1)]
    [InlineData("playerBase.camera.position", EditorElementKind.CameraPoint, 0, -1)]
    [InlineData("playerBase.position", EditorElementKind.PlayerBase, 0, -1)]
    public void A_message_leads_to_the_element_it_names(string path, EditorElementKind kind, int index, int point)
    {
        Assert.Equal(new EditorElement(kind, index, point), EditorElement.FromPath(path));
    }

    /// <summary>
    /// A list name without an index, or an index that is not a number as in walls[x], gives null
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("board.rows")]
    [InlineData("version")]
    [InlineData("enemyBases")]
    [InlineData("walls[x]")]
    public void A_message_about_the_whole_stage_names_no_element(string path)
    {
        Assert.Null(EditorElement.FromPath(path));
    }

    [Fact]
    public void A_board_erased_to_nothing_gets_the_loaders_message_and_can_still_be_edited()
    {
        var editor = Editor();
        editor.Tool = EditorTool.Hole;
        // Six strokes, at z -20, -12, -4, 4, 12 and 20, each run from x -12 to 12 and together
        // clear the whole board.
        for (var z = -20; z <= 20; z += 8)
        {
            editor.PointerDown(At(-12, z));
            editor.PointerUp(At(12, z));
        }

        Assert.Equal(0, editor.Stage.Board.TileCount);
        Assert.Contains(editor.Check.Errors, e => e.Element == "board.rows" && e.Problem.Contains("no tile at all"));

        // Press and release on the same spot lay a single tile, which shows that painting still
        // works when no tile is left to start from.
        editor.Tool = EditorTool.Floor;
        editor.PointerDown(At(0, 0));
        editor.PointerUp(At(0, 0));
        Assert.Equal(1, editor.Stage.Board.TileCount);
    }
}
