/*
 * Tests how stages get to disk and back: saving, loading, keeping a file intact when a write
 * fails, and choosing the path. Most tests edit a stage in a StageEditor, save it into a temporary
 * folder, load it with StageFile and compare the two stages. SaveTo takes a path and leaves it in
 * SavePath, while Save needs a path the editor already has. The last tests call StageFolders
 * alone, for file names typed by a user and for the folder that holds the game's own stages.
 */
using static RouteSiege.Game.Tests.EditorFixtures;

namespace RouteSiege.Game.Tests;

public sealed class StageSavingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("editor-save-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_stage_saved_and_loaded_again_is_the_same_stage()
    {
        var editor = Editor();
        editor.PointerDown(At(-8, -10));
        editor.PointerUp(At(-6, -12));
        editor.Tool = EditorTool.Wall;
        editor.PointerDown(At(4, 4));
        editor.PointerUp(At(12, 6));
        var path = Path.Combine(folder, "Mine.json");

        Assert.True(editor.SaveTo(path), editor.Status);

        Assert.True(StageFile.TryLoad(path, out var loaded, out var errors), string.Join("\n", errors));
        StageComparison.AssertSame(editor.Stage, loaded);
        Assert.False(editor.IsDirty);
        Assert.Equal(path, editor.SavePath);
    }

    [Fact]
    public void A_broken_stage_can_be_saved_and_opened_again_for_mending()
    {
        var editor = Editor();
        editor.PointerDown(At(-8, -10));
        editor.PointerUp(At(-40, -10));
        var path = Path.Combine(folder, "Broken.json");

        Assert.True(editor.SaveTo(path));
        // The save succeeds in spite of the error, and the status is where the user learns of it.
        Assert.Contains("problem", editor.Status);

        // The strict load refuses the file, whereas the load for editing returns true and gives
        // both the stage and its errors.
        Assert.False(StageFile.TryLoad(path, out _, out _));
        Assert.True(StageFile.TryLoadForEditing(path, out var reopened, out var errors));
        StageComparison.AssertSame(editor.Stage, reopened);
        Assert.Contains(errors, e => e.Element == "gates[0].position");
    }

    [Fact]
    public void Saving_over_a_stage_file_keeps_its_opening_note()
    {
        var path = Path.Combine(folder, "Stage3.json");
        File.WriteAllText(path, "// Stage 3: what it teaches.\n// Second line.\n" + StageFixtures.Minimal);
        Assert.True(StageFile.TryLoadForEditing(path, out var stage, out _));
        // The path passed here is the one Save writes to, with no SaveTo before it.
        var editor = new StageEditor(stage, "Stage3.json", path);
        editor.Select(EditorElement.PlayerBase);
        editor.NudgeSelected(1, 0);

        Assert.True(editor.Save());

        var text = File.ReadAllText(path);
        // The closing brace in the expected text shows that the JSON follows the note at once, so
        // the note was neither lost nor written twice.
        Assert.StartsWith("// Stage 3: what it teaches.\n// Second line.\n{", text);
        Assert.True(StageFile.TryLoad(path, out var loaded, out _));
        StageComparison.AssertSame(editor.Stage, loaded);
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_the_old_file_whole()
    {
        var path = Path.Combine(folder, "Mine.json");
        var editor = Editor();
        Assert.True(editor.SaveTo(path));
        var saved = File.ReadAllText(path);
        // Something in the way of the temporary file: the write fails before the old file is touched.
        Directory.CreateDirectory(Path.Combine(folder, ".Mine.json.tmp"));
        // This edit makes the stage differ from the saved file. Without it, an untouched file and
        // a rewritten one would look alike, and IsDirty would have nothing to report.
        editor.Select(EditorElement.PlayerBase);
        editor.NudgeSelected(2, 0);

        Assert.False(editor.Save());

        Assert.StartsWith("Not saved", editor.Status);
        Assert.Equal(saved, File.ReadAllText(path));
        Assert.True(editor.IsDirty);
    }

    [Fact]
    public void A_new_stage_has_no_file_until_it_is_saved_as_one()
    {
        var editor = new StageEditor(StageTemplates.Empty(), StageTemplates.NewStageName);

        Assert.True(editor.Check.IsPlayable, string.Join("\n", editor.Check.Errors));
        // With no path to write to, Save returns false and SavePath stays null.
        Assert.False(editor.Save());
        Assert.Null(editor.SavePath);
    }

    /// <summary>
    /// Spaces around the name are dropped, and .json is added only where it is missing, so
    /// Trimmed.json does not become Trimmed.json.json.
    /// </summary>
    [Theory]
    [InlineData("My stage", "My stage.json")]
    [InlineData("castle-2_b", "castle-2_b.json")]
    [InlineData("  Trimmed.json ", "Trimmed.json")]
    public void A_user_stage_name_becomes_a_file_in_the_stages_folder(string name, string file)
    {
        Assert.True(StageFolders.TryUserStagePath(folder, name, out var path, out var problem), problem);
        Assert.Equal(Path.Combine(folder, file), path);
    }

    /// <summary>
    /// A refusal gives a null path and a problem to show the user. The cases cover separators of
    /// both kinds, leading dots, a colon, a control character and an empty name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("name:stream")]
    [InlineData("tab\tname")]
    public void A_user_stage_name_that_could_lead_elsewhere_is_refused(string name)
    {
        Assert.False(StageFolders.TryUserStagePath(folder, name, out var path, out var problem));
        Assert.Null(path);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void Game_stages_are_edited_in_the_repository_when_the_program_runs_from_a_build_inside_it()
    {
        var repository = Path.Combine(folder, "repo");
        Directory.CreateDirectory(Path.Combine(repository, "content", "Stages"));
        File.WriteAllText(Path.Combine(repository, "RouteSiege.slnx"), "");
        var build = Directory.CreateDirectory(Path.Combine(repository, "src", "Desktop", "bin", "Debug")).FullName;

        // The build folder lies four levels below the repository folder, and the answer is the
        // repository's own stages, not the content folder beside the build.
        Assert.Equal(Path.Combine(repository, "content", "Stages"), StageFolders.GameStagesFolder(Path.Combine(build, "content"), build));
        // There is no RouteSiege.slnx in this folder, so the answer is Stages under the content
        // folder that was passed in. It need not exist for that.
        Assert.Equal(Path.Combine(folder, "content", "Stages"), StageFolders.GameStagesFolder(Path.Combine(folder, "content"), folder));
    }
}
