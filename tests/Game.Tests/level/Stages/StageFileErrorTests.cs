namespace RouteSiege.Game.Tests;

public sealed class StageFileErrorTests
{
    private const string File = "Stage9.json";

    public static TheoryData<string, string, string, string> Edits => new()
    {
        // find in the minimal stage, replace with, expected element, expected words
        { "\"version\": 1", "\"version\": 2", "version", "version 2 is not supported" },
        { "\"version\": 1", "\"version\": \"1\"", "version", "expected a whole number" },
        { "\"version\": 1,", "", "version", "missing" },
        { "\"playerBase\": { \"position\": [0, -12] },", "", "playerBase", "missing" },
        { "\"playerBase\": { \"position\": [0, -12] }", "\"playerBase\": [0, -12]", "playerBase", "expected an object" },
        { "\"position\": [0, -12]", "\"position\": [0]", "playerBase.position", "expected a point [x, z], found a list of 1" },
        { "\"position\": [0, -12]", "\"position\": [0, \"NaN\"]", "playerBase.position[1]", "expected a number, found the text \"NaN\"" },
        { "\"position\": [0, -12]", "\"position\": [0, 1e999]", "playerBase.position[1]", "out of range" },
        { "\"position\": [0, -12]", "\"position\": [0, -12], \"facing\": \"north\"", "playerBase.facing", "expected a number" },
        { "\"position\": [0, -12]", "\"position\": [30, -12]", "playerBase.position", "point (30, -12) lies off the board" },
        { "\"position\": [0, -12]", "\"position\": [0, -12], \"spawnOffset\": [0, 40]", "playerBase.spawnOffset", "spawn point (0, 28) lies off the board" },
        { "\"position\": [0, -12]", "\"position\": [0, -12], \"camera\": { \"position\": [0, 50, -60] }", "playerBase.camera.rotation", "missing" },
        { "\"rows\": [\".##\"", "\"rows\": [\".#\"", "board.rows[1]", "row is 3 characters wide, row 0 is 2" },
        { "\"rows\": [\".##\"", "\"rows\": [\".#x\"", "board.rows[0]", "character 'x' at column 2" },
        { "\"rows\": [\".##\", \"###\", \"###\", \"###\"]", "\"rows\": \"###\"", "board.rows", "expected a list" },
        { "\"rows\": [\".##\", \"###\", \"###\", \"###\"]", "\"rows\": [\"...\"]", "board.rows", "no tile at all" },
        { "\"board\": {", "\"board\": { \"tileSize\": 0,", "board.tileSize", "above 0" },
        { "\"board\": {", "\"bord\": {", "", "unknown member \"bord\" (did you mean \"board\"?)" },
        { "\"board\": {", "\"colour\": 3, \"board\": {", "", "unknown member \"colour\"" },
        { "\"version\": 1,", "\"version\": 1, \"version\": 1,", "", "member \"version\" is given twice" },
        { "\"enemyBases\": [ { \"position\": [0, 10], \"patrol\": [] } ]", "\"enemyBases\": []", "enemyBases", "at least one enemy base" },
        { "\"patrol\": []", "\"patorl\": []", "enemyBases[0]", "unknown member \"patorl\" (did you mean \"patrol\"?)" },
        { ", \"patrol\": []", "", "enemyBases[0].patrol", "missing" },
        { "\"patrol\": []", "\"patrol\": [[0, 0], [40, 2]]", "enemyBases[0].patrol[1]", "point (40, 2) lies off the board" },
        { "\"patrol\": []", "\"patrol\": [[-8, 14]]", "enemyBases[0].patrol[0]", "lies off the board (on a hole)" },
        { "\"patrol\": []", "\"patrol\": {}", "enemyBases[0].patrol", "expected a list" },
        { "\"patrol\": []", "\"patrol\": [], \"defended\": 1", "enemyBases[0].defended", "expected true or false" },
        { "\"position\": [0, 10]", "\"position\": [0.5, -11]", "enemyBases[0].position", "stands on top of playerBase" },
        { "]\n}", "], \"gates\": [ { \"factor\": 9, \"position\": [0, 0] } ]\n}", "gates[0].factor", "9 is not a gate factor; use a whole number from 0 to 6" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2.5, \"position\": [0, 0] } ]\n}", "gates[0].factor", "expected a whole number" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2, \"position\": [0, 0], \"blinking\": true } ]\n}", "gates[0].speed", "blinking gate needs" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2, \"position\": [0, 0], \"blinking\": \"yes\" } ]\n}", "gates[0].blinking", "expected true or false" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2, \"position\": [0, 0], \"blinking\": true, \"speed\": 1, \"movementPoints\": [[4, 0]] } ]\n}", "gates[0].movementPoints", "either moves or blinks" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2, \"position\": [0, 0], \"movementPoints\": [[4, 0], [4, 90]] } ]\n}", "gates[0].movementPoints[1]", "lies off the board" },
        { "]\n}", "], \"gates\": [ { \"factor\": 2, \"position\": [0, 0], \"speed\": -1 } ]\n}", "gates[0].speed", "0 or more" },
        { "]\n}", "], \"walls\": [ { \"from\": [2, 2], \"to\": [2, 2] } ]\n}", "walls[0]", "no length" },
        { "]\n}", "], \"walls\": [ { \"from\": [-8, 0], \"to\": [8, 0], \"thickness\": -1 } ]\n}", "walls[0].thickness", "above 0" },
        { "]\n}", "], \"walls\": [ { \"from\": [-8, 10], \"to\": [8, 10] } ]\n}", "enemyBases[0].position", "lies inside walls[0]" },
        { "]\n}", "], \"hazards\": [ { \"position\": [0, 0], \"radius\": 0 } ]\n}", "hazards[0].radius", "above 0" },
        { "]\n}", "], \"hazards\": [ { \"kind\": \"laser\", \"position\": [0, 0] } ]\n}", "hazards[0].kind", "unknown hazard \"laser\"" },
        { "]\n}", "], \"hazards\": [ { \"position\": [0, 0], \"path\": [[4, 4]], \"moveSpeed\": 0 } ]\n}", "hazards[0].moveSpeed", "above 0" },
        { "]\n}", "], \"decorations\": [ { \"kind\": \"castle\", \"position\": [0, 30] } ]\n}", "decorations[0].kind", "unknown decoration \"castle\"" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_broken_stage_names_the_file_the_element_and_the_fault(string find, string replace, string element, string words)
    {
        var json = StageFixtures.MinimalWith(find, replace);

        Assert.False(StageFile.TryParse(json, File, out var stage, out var errors));
        Assert.Null(stage);
        var expected = element.Length == 0 ? $"{File}: " : $"{File}: {element}: ";
        Assert.True(errors.Any(e => e.ToString().StartsWith(expected, StringComparison.Ordinal) && e.Problem.Contains(words, StringComparison.Ordinal)),
            $"wanted \"{expected}...{words}\", got:\n{string.Join("\n", errors)}");
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n\t ", "the file is empty")]
    [InlineData("hello world", "line 1, column 1: not valid JSON")]
    [InlineData("[1, 2, 3]", "expected an object")]
    [InlineData("{ \"version\": 1, \"board\": { \"origin\": [-12, ", "the text ends before the stage is complete")]
    [InlineData("{ \"version\": 1 } trailing", "not valid JSON")]
    [InlineData("{ \"version\": NaN }", "line 1, column 14: not valid JSON")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "not valid JSON")]
    public void Text_that_is_not_a_stage_at_all_is_reported_against_the_file(string json, string words)
    {
        Assert.False(StageFile.TryParse(json, File, out _, out var errors));
        var error = Assert.Single(errors);
        Assert.StartsWith($"{File}: ", error.ToString());
        Assert.Contains(words, error.Problem);
    }

    [Fact]
    public void Parse_throws_our_exception_carrying_every_error()
    {
        var json = StageFixtures.MinimalWith("\"patrol\": []", "\"patrol\": [[40, 2], [50, 2]]");

        var thrown = Assert.Throws<StageFormatException>(() => StageFile.Parse(json, File));

        Assert.Equal(2, thrown.Errors.Count);
        Assert.Contains("Stage9.json: enemyBases[0].patrol[0]: point (40, 2) lies off the board", thrown.Message);
        Assert.Contains("Stage9.json: enemyBases[0].patrol[1]: point (50, 2) lies off the board", thrown.Message);
    }

    [Fact]
    public void Every_cut_of_a_real_stage_is_refused_cleanly()
    {
        var text = System.IO.File.ReadAllText(Path.Combine(StageFixtures.ShippedFolder, "Stage5.json"));

        for (var length = 0; length < text.TrimEnd().Length; length++)
        {
            var ok = StageFile.TryParse(text[..length], File, out _, out var errors);
            Assert.False(ok, $"a cut at {length} was accepted");
            Assert.NotEmpty(errors);
        }
    }

    [Fact]
    public void Damaged_bytes_never_escape_as_exceptions()
    {
        var folder = Directory.CreateTempSubdirectory("rs-stage-").FullName;
        try
        {
            var original = System.IO.File.ReadAllBytes(Path.Combine(StageFixtures.ShippedFolder, "Stage4.json"));
            var random = new Random(1234);
            var path = Path.Combine(folder, "Stage4.json");
            for (var round = 0; round < 300; round++)
            {
                var bytes = (byte[])original.Clone();
                for (var flips = random.Next(1, 4); flips > 0; flips--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                System.IO.File.WriteAllBytes(path, bytes);

                // Either a sound stage (a harmless flip, e.g. inside a comment) or a list of errors naming the file.
                if (!StageFile.TryLoad(path, out _, out var errors))
                    Assert.All(errors, e => Assert.Equal("Stage4.json", e.File));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Files_that_are_missing_huge_or_not_text_are_reported_by_name()
    {
        var folder = Directory.CreateTempSubdirectory("rs-stage-").FullName;
        try
        {
            var huge = Path.Combine(folder, "Stage11.json");
            System.IO.File.WriteAllText(huge, "{\"title\": \"" + new string('a', StageFile.MaxFileBytes) + "\"}");
            var binary = Path.Combine(folder, "Stage12.json");
            System.IO.File.WriteAllBytes(binary, [(byte)'{', 0xFF, 0xFE, (byte)'}']);

            Assert.False(StageFile.TryLoad(Path.Combine(folder, "Stage10.json"), out _, out var missing));
            Assert.False(StageFile.TryLoad(huge, out _, out var tooBig));
            Assert.False(StageFile.TryLoad(binary, out _, out var notText));

            Assert.StartsWith("Stage10.json: no such stage file", Assert.Single(missing).ToString());
            Assert.StartsWith("Stage11.json: the file is 262,", Assert.Single(tooBig).ToString());
            Assert.Equal("Stage12.json: the file is not UTF-8 text", Assert.Single(notText).ToString());
            Assert.Throws<StageFormatException>(() => StageFile.Load(huge));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_huge_text_is_refused_before_it_is_parsed()
    {
        var json = "[" + string.Concat(Enumerable.Repeat("1,", StageFile.MaxFileBytes)) + "1]";

        Assert.False(StageFile.TryParse(json, File, out _, out var errors));
        Assert.Contains("a stage file may be at most", Assert.Single(errors).Problem);
    }
}
