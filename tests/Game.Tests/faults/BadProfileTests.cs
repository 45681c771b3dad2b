/*
 * Starts the game through FaultGame on a data folder whose preferences file was prepared
 * beforehand, then looks at the log, the files left in the folder and the game's values. The
 * profile is a JSON text stored as one string inside the preferences JSON, so damage can sit at
 * either level, and the copy kept aside differs. A file that cannot be read becomes
 * preferences.corrupt-*, one with a repeated entry becomes preferences.repeated-*, and a bad
 * profile inside a sound file is copied alone under UserData.UnreadableCopyName. Several tests end
 * by changing a value, quitting and starting again on the same folder.
 */
using System.Text;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// A damaged or strange profile on disk: the game starts all the same, keeps the damaged text aside
/// byte for byte, builds a level, and its next save is a good file the run after reads back.
/// </summary>
public sealed class BadProfileTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("rs-badprofile-").FullName;
    /// <summary>
    /// Gives the content root for the games a test starts. The second game in ChangeAndReadBack
    /// uses it too, so it has to live until Dispose.
    /// </summary>
    private readonly FaultContent content = new();

    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        content.Dispose();
    }

    /// <summary>
    /// Takes the name from PreferenceStore, so the tests put their damage in the very file the game
    /// will open.
    /// </summary>
    private string PreferencesFile => Path.Combine(data, PreferenceStore.FileName);

    /// <summary>A whole preferences file as the game writes it, with a profile well into the game.</summary>
    private static string GoodFile(string profileText)
    {
        var store = PreferenceStore.InMemory();
        store.SetString(UserData.PreferenceKey, profileText);
        var folder = Directory.CreateTempSubdirectory("rs-good-").FullName;
        try
        {
            // A real store writes the file, so its layout is the game's own. It works in a
            // separate folder, so nothing but the finished text reaches the test's data folder.
            // Flush has to come before the read, and the finally block removes the folder even if
            // that read throws.
            var disk = new PreferenceStore(folder, new Log { ConsoleEnabled = false });
            disk.SetString(UserData.PreferenceKey, profileText);
            disk.SetInt(GameManager.SkinBoughtKey + "0", 1);
            disk.Flush();
            return File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Fills the files that are cut in half or stored as UTF-16, so that a player's real progress
    /// is what gets damaged.
    /// </summary>
    private static readonly string ProgressedProfile = new UserData { level = 4, money = 4321, upgradeTroop = 3 }.ToJson();

    /// <summary>
    /// Returns the exact bytes to put on disk, since several cases are not valid UTF-8 text.
    /// "empty" is a file of length 0, while "zero bytes" is 64 bytes that are all 0. The UTF-16
    /// case has no byte order mark, because GetBytes does not add one. A name missing from the list
    /// throws, so a mistyped case fails instead of testing nothing.
    /// </summary>
    private static byte[] DamagedFile(string damage) => damage switch
    {
        "garbage" => Garbage(),
        "empty" => [],
        "cut in half" => Encoding.UTF8.GetBytes(GoodFile(ProgressedProfile)[..(GoodFile(ProgressedProfile).Length / 2)]),
        "not an object" => "[1, 2, 3]"u8.ToArray(),
        "a text where a number belongs" => """{"ints":{"SaveSkinBought1":"yes"},"strings":{}}"""u8.ToArray(),
        "a number too big for an int" => """{"ints":{"SaveSkinBought1":99999999999999999999},"strings":{}}"""u8.ToArray(),
        "UTF-16 text" => Encoding.Unicode.GetBytes(GoodFile(ProgressedProfile)),
        "nested far too deep" => Encoding.UTF8.GetBytes("{\"ints\":" + new string('[', 5000) + new string(']', 5000) + "}"),
        "a section from elsewhere" => """{"ints":{},"strings":{},"cloud":{"sync":true}}"""u8.ToArray(),
        "zero bytes" => new byte[64],
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    private static byte[] Garbage()
    {
        var bytes = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(9).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("cut in half")]
    [InlineData("not an object")]
    [InlineData("a text where a number belongs")]
    [InlineData("a number too big for an int")]
    [InlineData("UTF-16 text")]
    [InlineData("nested far too deep")]
    [InlineData("a section from elsewhere")]
    [InlineData("zero bytes")]
    public void A_damaged_preferences_file_is_kept_aside_and_the_game_plays_and_saves_anew(string damage)
    {
        var bad = DamagedFile(damage);
        File.WriteAllBytes(PreferencesFile, bad);

        var game = FaultGame.Start(data, content.Root);

        // Single also fails if the game left two copies.
        var aside = Assert.Single(Directory.GetFiles(data, "preferences.corrupt-*.json"));
        // Compares bytes and not text, as decoding could hide a change in the broken parts.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, aside), string.Join(" | ", game.Log.TextsAt(LogLevel.Warning)));
        Assert.True(game.LevelIsBuilt);
        Assert.Empty(game.Failures);
        // Nothing of the damaged file is used: the game has the money of a new profile, even where
        // the file held 4321.
        Assert.Equal(new UserData().money, game.Game.Money);

        ChangeAndReadBack(game);
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_read_nor_moved_is_left_alone_and_the_game_plays_unsaved()
    {
        // A folder where the file belongs: it can be neither read nor moved aside as a file.
        Directory.CreateDirectory(PreferencesFile);
        File.WriteAllText(Path.Combine(PreferencesFile, "inside.txt"), "the player's");

        var game = FaultGame.Start(data, content.Root);
        // Gives the game something to save, so that quitting would write to the blocked path if
        // saving were still on.
        game.Game.Money = 321;
        game.Quit();

        Assert.True(game.Log.Contains(LogLevel.Error, "is a folder, not a preferences file"), string.Join(" | ", game.Log.TextsAt(LogLevel.Error)));
        Assert.True(game.Log.Contains(LogLevel.Error, "Preferences are not saved this run"));
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(PreferencesFile, "inside.txt")));
        Assert.Empty(game.Failures);
    }

    [Theory]
    [InlineData("cut short", "{\"sound\":true,\"level\":4,\"money\":")]
    [InlineData("wrong types", "{\"money\":\"lots\",\"level\":true}")]
    [InlineData("a number too big for an int", "{\"level\":4,\"money\":99999999999999}")]
    [InlineData("a fraction", "{\"money\":12.5}")]
    [InlineData("a list, not an object", "[4321]")]
    [InlineData("nested far too deep", "{\"saveStar\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "}")]
    [InlineData("plain text", "lots of coins")]
    public void An_unreadable_profile_is_kept_aside_and_the_game_plays_and_saves_anew(string damage, string profileText)
    {
        // The name is there only to label the case in the test results; the discard marks it as
        // unused on purpose.
        _ = damage;
        File.WriteAllText(PreferencesFile, GoodFile(profileText));

        var game = FaultGame.Start(data, content.Root);

        var aside = Assert.Single(Directory.GetFiles(data, UserData.UnreadableCopyName + ".unreadable-*.json"));
        // The copy holds the profile text alone, not the preferences file around it.
        Assert.Equal(profileText, File.ReadAllText(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, aside), string.Join(" | ", game.Log.TextsAt(LogLevel.Warning)));
        // The file around the profile is sound, so it must not be set aside as corrupt as well.
        Assert.Empty(Directory.GetFiles(data, "preferences.corrupt-*"));
        Assert.True(game.LevelIsBuilt);
        Assert.Empty(game.Failures);

        ChangeAndReadBack(game);
    }

    /// <summary>
    /// Numbers outside a range go to the nearest limit: upgradeTroop 2147483647 becomes 20, and 0
    /// becomes 1. The skin in use is different, because 99 becomes 0 and not 5. The profile can be
    /// read in all these cases, yet its text is still kept aside before the repaired values are
    /// used.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":-3,\"money\":900}", "level -3 is outside 1 or more, so 1 is used")]
    [InlineData("{\"level\":0}", "level 0 is outside 1 or more, so 1 is used")]
    [InlineData("{\"money\":-50}", "money -50 is outside 0 or more, so 0 is used")]
    [InlineData("{\"upgradeTroop\":2147483647}", "upgradeTroop 2147483647 is outside 1 to 20, so 20 is used")]
    [InlineData("{\"upgradeTroop\":0}", "upgradeTroop 0 is outside 1 to 20, so 1 is used")]
    [InlineData("{\"upgradeTotalTroop\":2147483647}", "upgradeTotalTroop 2147483647 is outside 1 to 3, so 3 is used")]
    [InlineData("{\"skinUsed\":99,\"totalSkin\":2}", "skinUsed 99 is not a skin (0 to 5), so 0 is used")]
    [InlineData("{\"skinUsed\":-1}", "skinUsed -1 is not a skin (0 to 5), so 0 is used")]
    [InlineData("{\"totalSkin\":2147483647}", "totalSkin 2147483647 is outside 0 to 6, so 6 is used")]
    [InlineData("{\"tutorialCount\":-1,\"tutorial\":false}", "tutorialCount -1 is outside 0 or more, so 0 is used")]
    public void Values_the_game_cannot_play_with_are_repaired_and_the_profile_as_it_was_is_kept(string profileText, string repair)
    {
        File.WriteAllText(PreferencesFile, GoodFile(profileText));

        var game = FaultGame.Start(data, content.Root);

        var warning = Assert.Single(game.Log.TextsAt(LogLevel.Warning), w => w.Contains("values the game cannot use", StringComparison.Ordinal));
        Assert.Contains(repair, warning);
        var aside = Assert.Single(Directory.GetFiles(data, UserData.UnreadableCopyName + ".unreadable-*.json"));
        Assert.Equal(profileText, File.ReadAllText(aside));
        // The repair and the place of the copy must stand in the same warning, so the player can
        // find the old values from it.
        Assert.Contains(aside, warning);
        PlaysWithoutFailing(game);

        // What was fine stays as it was.
        var stored = JsonOf(profileText);
        // Only values that were in range are compared. In the first case money 900 must survive
        // the repair of level -3, while money -50 is passed over here, since it was itself
        // repaired. The stored text is parsed separately, so the expected numbers do not come from
        // the code under test.
        if (stored.TryGetProperty("money", out var money) && money.GetInt32() >= 0) Assert.Equal(money.GetInt32(), game.Game.Money);
        if (stored.TryGetProperty("totalSkin", out var skins) && skins.GetInt32() is >= 0 and <= GameManager.SkinCount) Assert.Equal(skins.GetInt32(), game.Game.TotalSkin);
        if (stored.TryGetProperty("tutorial", out var tutorial)) Assert.Equal(tutorial.GetBoolean(), game.Game.Tutorial);
    }

    /// <summary>
    /// These values are odd but have no limit that applies, so a negative upgradeDamage or nine
    /// entries in skinUnlock must come through unchanged, with no warning about the profile and no
    /// copy.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":2147483647,\"money\":2147483647}")]
    [InlineData("{\"upgradeHealth\":2147483647,\"upgradeDamage\":-5}")]
    [InlineData("{\"saveStar\":[-1,2147483647],\"skinUnlock\":[true,true,true,true,true,true,true,true,true]}")]
    public void Extreme_values_the_game_can_play_with_are_kept_as_they_are(string profileText)
    {
        File.WriteAllText(PreferencesFile, GoodFile(profileText));

        var game = FaultGame.Start(data, content.Root);

        Assert.DoesNotContain(game.Log.TextsAt(LogLevel.Warning), w => w.Contains("profile", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, UserData.UnreadableCopyName + ".unreadable-*.json"));
        // The expected profile is parsed straight from the text, without a game. Comparing both as
        // JSON covers the members that are written out, not just those named in the case.
        Assert.True(UserData.TryFromJson(profileText, out var expected, out _));
        Assert.Equal(expected.ToJson(), game.Game.Profile.ToJson());
        PlaysWithoutFailing(game);
    }

    private static System.Text.Json.JsonElement JsonOf(string text) => System.Text.Json.JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Goes beyond loading: the level is built, entered and run for a while, since a bad value may
    /// do harm only once play begins. It quits the game at the end, so callers can only read values
    /// afterwards.
    /// </summary>
    private static void PlaysWithoutFailing(FaultGame game)
    {
        Assert.True(game.LevelIsBuilt);
        game.Game.EnterPlayView();
        game.Run(3f);
        Assert.Empty(game.Failures);
        game.Quit();
    }

    /// <summary>
    /// An exact name wins over one that differs in case: with money 2500 followed by MONEY 1, the
    /// result is 2500. Where the same name comes twice, the last counts, so 5 and then 7000 gives
    /// 7000. "Level" is still taken when there is no exact "level".
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":7,\"Money\":9000}", 7, 9000, "\"Level\" is read as \"level\"")]
    [InlineData("{\"level\":3,\"money\":2500,\"gems\":40}", 3, 2500, "\"gems\" is not a member the game knows")]
    [InlineData("{\"level\":3,\"money\":5,\"money\":7000}", 3, 7000, "\"money\" is given more than once")]
    [InlineData("{\"level\":3,\"money\":2500,\"MONEY\":1}", 3, 2500, "\"MONEY\" is read as \"money\"")]
    public void Profile_members_the_reader_cannot_take_as_they_are_are_kept_aside_before_a_save(string profileText, int level, int money, string said)
    {
        File.WriteAllText(PreferencesFile, GoodFile(profileText));

        var game = FaultGame.Start(data, content.Root);
        // Changes a setting the test does not compare, so there is something to save while level
        // and money must stay as they were read.
        game.Game.Sound = !game.Game.Sound;
        game.Quit();

        Assert.Equal((level, money), (game.Game.Level, game.Game.Money));
        var aside = Assert.Single(Directory.GetFiles(data, UserData.UnreadableCopyName + ".unreadable-*.json"));
        Assert.Equal(profileText, File.ReadAllText(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, said), string.Join(" | ", game.Log.TextsAt(LogLevel.Warning)));
        Assert.True(game.Log.Contains(LogLevel.Warning, aside));
    }

    [Fact]
    public void A_profile_stored_twice_in_the_file_keeps_the_file_aside_and_plays_the_last()
    {
        // Valid JSON apart from the repeated key: the first "_data" holds level 9 and money 9999,
        // the second only level 2. The expected level 2 shows that the last entry is played.
        var twice = "{\"ints\":{},\"strings\":{\"_data\":\"{\\\"level\\\":9,\\\"money\\\":9999}\",\"_data\":\"{\\\"level\\\":2}\"}}";
        File.WriteAllText(PreferencesFile, twice);

        var game = FaultGame.Start(data, content.Root);
        game.Game.Sound = !game.Game.Sound;
        game.Quit();

        Assert.Equal(2, game.Game.Level);
        // The whole file is kept, because the profile that lost, with its level 9, exists nowhere
        // else once the game saves.
        var aside = Assert.Single(Directory.GetFiles(data, "preferences.repeated-*.json"));
        Assert.Equal(twice, File.ReadAllText(aside));
        Assert.True(game.Log.Contains(LogLevel.Warning, "\"_data\" more than once"), string.Join(" | ", game.Log.TextsAt(LogLevel.Warning)));
    }

    /// <summary>
    /// Shows that saving works again after the damage: the value set here has to pass through the
    /// file, since the second game shares nothing with the first but the folders. Call it last, as
    /// it quits the game it is given.
    /// </summary>
    private void ChangeAndReadBack(FaultGame game)
    {
        game.Game.Money = 777;
        game.Quit();

        var again = FaultGame.Start(data, content.Root);
        Assert.Equal(777, again.Game.Money);
        // Only a warning that something cannot be read counts as a failure here; others are
        // allowed.
        Assert.DoesNotContain(again.Log.TextsAt(LogLevel.Warning), w => w.Contains("cannot be read", StringComparison.Ordinal));
        again.Quit();
    }
}
