/*
 * Tests that a stage stays the same when StageWriter turns it into text and StageFile parses that
 * text. The stages come from the shipped files, from a minimal text edited on the way, and from a
 * template given awkward values. StageComparison compares the stage that went in with the one that
 * came out.
 */
namespace RouteSiege.Game.Tests;

public sealed class StageWriterTests
{
    public static IEnumerable<object[]> Files => StageFixtures.ShippedFiles();

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_stage_written_and_read_back_is_the_same_stage(string file)
    {
        Assert.True(StageFile.TryLoad(Path.Combine(StageFixtures.ShippedFolder, file), out var stage, out var errors), string.Join("\n", errors));

        var text = StageWriter.Write(stage);
        Assert.True(StageFile.TryParse(text, file, out var again, out var againErrors), string.Join("\n", againErrors) + "\n" + text);

        StageComparison.AssertSame(stage, again);
        // Writing the stage that was read back must give the same text to the letter, so saving
        // again without an edit does not alter the file.
        Assert.Equal(text, StageWriter.Write(again));
    }

    [Fact]
    public void A_defended_base_stays_defended_through_an_edit_and_the_round_trip()
    {
        Assert.True(StageFile.TryParse(StageFixtures.MinimalWith("\"patrol\": []", "\"patrol\": [], \"defended\": true"), "x.json", out var stage, out var errors), string.Join("\n", errors));
        // The move comes between parsing and writing, so the test also fails if the edit itself
        // drops the defended flag.
        stage = StageEdits.MoveTo(stage, new EditorElement(EditorElementKind.EnemyBase, 0), new System.Numerics.Vector3(2, 0, 9));

        Assert.True(StageFile.TryParse(StageWriter.Write(stage), "x.json", out var again, out var againErrors), string.Join("\n", againErrors));

        Assert.True(again.EnemyBases[0].Defended);
        StageComparison.AssertSame(stage, again);
    }

    [Fact]
    public void Titles_awkward_numbers_and_a_stated_camera_survive_the_round_trip()
    {
        // Stage files may hold // comments, so the same two characters inside a quoted title must
        // be read as text.
        var stage = StageEdits.SetTitle(StageTemplates.Empty(), "Quotes \" and \\ back, ünïcode, // not a comment");
        // Neither 0.1 nor -39.7 has an exact float form, so the text needs enough digits to lead
        // back to the same float.
        stage = StageEdits.MoveTo(stage, EditorElement.PlayerBase, new System.Numerics.Vector3(0.1f, 0, -39.7f));
        stage = StageEdits.SetCamera(stage, new CameraPoint(new(1.25f, 71.5f, -60.333f), new(61, 3, 0)));

        Assert.True(StageFile.TryParse(StageWriter.Write(stage), "x.json", out var again, out var errors), string.Join("\n", errors));

        StageComparison.AssertSame(stage, again);
        Assert.False(again.PlayerBase.Camera.IsComputed);
    }
}
