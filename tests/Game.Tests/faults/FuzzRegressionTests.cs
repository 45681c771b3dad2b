using System.Text;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// Every fault the loader fuzzing found, kept as a case: most once escaped as an exception or passed the
/// checks and then killed the level build; each now gives a clear error naming the file, or is read.
/// </summary>
public sealed class FuzzRegressionTests
{
    private const string StageName = "Stage3.json";

    private static string ShippedStage3 => File.ReadAllText(Path.Combine(StageFixtures.ShippedFolder, StageName));

    [Theory]
    // A JSON escape of half a surrogate pair parses, but reading it as text threw InvalidOperationException.
    [InlineData("\"title\": \"Around the wall\"", "\"title\": \"\\ud800\"", "title", "surrogate pair")]
    [InlineData("\"title\": \"Around the wall\"", "\"title\": \"ok\", \"\\udc00x\": 1", "", "a member name: the text escapes half of a surrogate pair")]
    [InlineData("\"title\": \"Around the wall\"", "\"title\": [\"\\ud800\"]", "title", "expected a text in quotes, found a list")]
    [InlineData("\"version\": 1", "\"version\": \"\\ud834\"", "version", "expected a whole number, found a text that is not valid Unicode")]
    public void A_stage_text_that_escapes_half_a_surrogate_pair_is_an_error_naming_the_element(string find, string replace, string element, string words)
    {
        var text = File.ReadAllText(Path.Combine(StageFixtures.ShippedFolder, "Stage2.json"));
        Assert.Contains(find, text);
        text = text.Replace(find, replace, StringComparison.Ordinal);

        Assert.False(StageFile.TryParse(text, "Stage2.json", out _, out var errors));

        var error = Assert.Single(errors, e => e.Problem.Contains(words, StringComparison.Ordinal));
        Assert.Equal(("Stage2.json", element), (error.File, error.Element));
        StageChecks.ParsedOrNamed(text, "Stage2.json");
    }

    [Theory]
    // Passed the checks, then the level build threw: the walkable grid of so big a board is over its limit.
    [InlineData("\"tileSize\": 8", "\"tileSize\": 257")]
    [InlineData("\"tileSize\": 8", "\"tileSize\": 1000")]
    public void A_board_too_large_to_walk_on_is_refused_and_the_nearest_stage_is_played(string find, string replace)
    {
        Assert.Contains(find, ShippedStage3);
        var text = ShippedStage3.Replace(find, replace, StringComparison.Ordinal);

        Assert.False(StageFile.TryParse(text, StageName, out _, out var errors));
        var error = Assert.Single(errors, e => e.Element == "board.tileSize");
        Assert.Contains("too large to walk on", error.Problem);

        using var content = new FaultContent();
        File.WriteAllText(content.StagePath(3), text);
        var data = Directory.CreateTempSubdirectory("rs-regress-").FullName;
        try
        {
            new UserData { level = 3 }.Save(new PreferenceStore(data, new Log { ConsoleEnabled = false }));
            var game = FaultGame.Start(data, content.Root);
            Assert.Equal("Stage2", game.StageName);
            Assert.True(game.LevelIsBuilt);
            Assert.Empty(game.Failures);
            game.Quit();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    // Passed the checks as "above 0", then the physics refused a box of zero size and the level build died.
    [InlineData("Stage4.json", "\"thickness\": 1,", "\"thickness\": 1e-45,", "walls[0].thickness")]
    [InlineData("Stage4.json", "\"height\": 2 }", "\"height\": 1e-45 }", "walls[0].height")]
    [InlineData("Stage5.json", "\"width\": 6, \"blinking\"", "\"width\": 1e-45, \"blinking\"", ".width")]
    [InlineData("Stage5.json", "\"radius\": 1.5", "\"radius\": 1e-45", "hazards[0].radius")]
    [InlineData("Stage5.json", "\"scale\": 1.5", "\"scale\": 1e-45", ".scale")]
    [InlineData("Stage5.json", "\"blinking\": true, \"speed\": 2", "\"blinking\": true, \"speed\": 1e-45", ".speed")]
    [InlineData("Stage5.json", "\"tileSize\": 8", "\"tileSize\": 1e-45", "board.tileSize")]
    public void A_size_too_small_to_be_a_thing_is_refused(string file, string find, string replace, string element)
    {
        var text = File.ReadAllText(Path.Combine(StageFixtures.ShippedFolder, file));
        Assert.Contains(find, text);
        text = text.Replace(find, replace, StringComparison.Ordinal);

        Assert.False(StageFile.TryParse(text, file, out _, out var errors));

        Assert.Contains(errors, e => e.Element.EndsWith(element, StringComparison.Ordinal));
        StageChecks.ParsedOrNamed(text, file);
    }

    [Fact]
    public void The_largest_board_the_format_allows_at_its_usual_tile_size_still_fits()
    {
        var rows = string.Join(", ", Enumerable.Repeat("\"" + new string('#', StageParser.MaxBoardSide) + "\"", StageParser.MaxBoardSide));
        var text = StageFixtures.MinimalWith("\"rows\": [\".##\", \"###\", \"###\", \"###\"]", $"\"tileSize\": 8, \"rows\": [{rows}]");

        Assert.True(StageFile.TryParse(text, "Stage9.json", out var stage, out var errors), string.Join("\n", errors));
        Assert.True(StageValidator.NavigationCells(stage.Board) <= NavLayout.MaxCells);
    }

    [Theory]
    // A lone surrogate in the profile text threw ArgumentException out of the reader. The cases carry '§'
    // in its place, since a lone surrogate would not survive the test runner's handling of case data.
    [InlineData("{\"money\":5,\"§\":1}")]
    [InlineData("§")]
    [InlineData("{\"level\":\"§\"}")]
    public void A_profile_text_with_half_a_surrogate_pair_is_refused_with_a_reason(string template)
    {
        var text = template.Replace("§", "\ud800", StringComparison.Ordinal);
        Assert.False(UserData.TryFromJson(text, out var data, out var problem));
        Assert.Contains("not valid Unicode", problem);
        Assert.Equal(new UserData().ToJson(), data.ToJson());
        ProfileChecks.ReadOrRefused(text);
    }

    [Fact]
    public void A_profile_text_behind_a_byte_order_mark_is_read()
    {
        var text = "\uFEFF" + LoaderFuzzTests.RealProfile;

        Assert.True(UserData.TryFromJson(text, out var data, out _));
        Assert.Equal(LoaderFuzzTests.RealProfile, data.ToJson());
    }

    [Theory]
    // The preferences reader threw InvalidOperationException on these escapes, so the game could not start.
    [InlineData("{\"ints\":{},\"strings\":{\"_data\":\"\\ud800\"}}")]
    [InlineData("{\"ints\":{\"\\udc00\":1},\"strings\":{}}")]
    [InlineData("{\"ints\":{},\"strings\":{\"_data\":\"{\\\"money\\\":5}\",\"note\":\"\\ud83d\"}}")]
    public void A_preferences_file_that_escapes_half_a_surrogate_pair_is_kept_aside_and_the_game_starts(string fileText)
    {
        var folder = Directory.CreateTempSubdirectory("rs-regress-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), Encoding.UTF8.GetBytes(fileText));
            var log = new Log { ConsoleEnabled = false };
            var captured = new CapturingLogSink();
            log.AddSink(captured);

            var store = new PreferenceStore(folder, log);

            var aside = Assert.Single(Directory.GetFiles(folder, "preferences.corrupt-*"));
            Assert.Equal(fileText, File.ReadAllText(aside));
            Assert.True(captured.Contains(LogLevel.Warning, "not valid Unicode"));
            Assert.Equal(new UserData().ToJson(), UserData.Load(store, log).ToJson());
            ProfileChecks.FileStartsAndKeepsWhatItCannotRead(fileText);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
