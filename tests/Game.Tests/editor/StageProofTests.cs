/*
 * Tests the proof that a bot can win a stage, from building the stage through editor calls to
 * reading the result for each seed. StartProof hands back a proof that may still be running, so
 * the tests call Wait with a time limit before they read results. The test for a lost stage goes
 * round the editor's proof and plays one seed directly.
 */
using static RouteSiege.Game.Tests.EditorFixtures;

namespace RouteSiege.Game.Tests;

public sealed class StageProofTests
{
    private static StageEditor BuiltInTheEditor()
    {
        var editor = new StageEditor(StageTemplates.Empty(), StageTemplates.NewStageName);
        // A wall across the left half, an x3 gate on the right, the enemy base moved over with a short patrol.
        editor.Tool = EditorTool.Wall;
        editor.PointerDown(At(-20, 0));
        editor.PointerUp(At(-4, 0));
        editor.Tool = EditorTool.Gate;
        editor.PointerDown(At(8, -16));
        editor.PointerUp(At(8, -16));
        // Placing the gate has left it selected, so its factor is among the fields that can be
        // stepped.
        editor.FieldIndex = editor.Fields.ToList().FindIndex(f => f.Name == "factor");
        editor.StepField(1);
        editor.Tool = EditorTool.Select;
        // This drag moves the enemy base and leaves it selected. It has to come before AddPointAt,
        // which adds its point to the selected base.
        editor.PointerDown(At(0, 26));
        editor.PointerUp(At(4, 24));
        editor.AddPointAt(At(4, 12));
        return editor;
    }

    [Fact]
    public void A_stage_built_in_the_editor_is_proven_winnable_by_the_bot()
    {
        var editor = BuiltInTheEditor();
        Assert.True(editor.Check.IsPlayable, string.Join("\n", editor.Check.Errors));
        editor.SeedCount = 2;

        var proof = editor.StartProof();

        Assert.NotNull(proof);
        Assert.True(proof.Wait(TimeSpan.FromMinutes(3)), "the proof did not end");
        Assert.Null(proof.Failure);
        Assert.Equal(1, proof.Progress);
        // A SeedCount of 2 means seeds 1 and 2, and the results must come in that order.
        Assert.Equal([1, 2], proof.Results.Select(r => r.Seed));
        Assert.True(proof.AllWon, string.Join("\n", proof.Results.Select(r => r.Describe() + " " + r.Note)));
        // The upper bound is the time the bot would need if it used up all its tries at the full
        // time limit.
        Assert.All(proof.Results, r => Assert.InRange(r.GameSeconds, 1, PlayerBot.LevelTimeLimit * PlayerBot.MaxTries));
    }

    [Fact]
    public void The_proof_stays_with_the_stage_it_proved_and_comes_back_with_an_undo()
    {
        var editor = Editor();
        editor.SeedCount = 1;
        var proof = editor.StartProof();
        Assert.NotNull(proof);
        Assert.True(proof.Wait(TimeSpan.FromMinutes(2)));

        editor.Select(new EditorElement(EditorElementKind.Gate, 0));
        editor.ResizeSelected(1);
        Assert.Null(editor.Proof);

        // Assert.Same asks for the very same object: undo brings the finished proof back and does
        // not run a new one.
        editor.Undo();
        Assert.Same(proof, editor.Proof);
    }

    [Fact]
    public void A_stage_the_bot_cannot_win_is_shown_lost()
    {
        // The squad stands in a pen of walls it cannot leave; the bot gives up on every try.
        var editor = Editor();
        foreach (var (from, to) in new[] { (At(-6, -23), At(6, -23)), (At(-6, -23), At(-6, -8)), (At(6, -23), At(6, -8)), (At(-6, -8), At(6, -8)) })
        {
            editor.Tool = EditorTool.Wall;
            editor.PointerDown(from);
            editor.PointerUp(to);
        }
        Assert.True(editor.Check.IsPlayable, string.Join("\n", editor.Check.Errors));

        // Playable may be null, so the check above has to pass before this line is reached.
        var result = StageProof.PlaySeed(editor.Check.Playable!, 1, TroopLevels.Fresh);

        Assert.False(result.Won);
        Assert.Contains("lost", result.Describe());
    }
}
