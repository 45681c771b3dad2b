/*
 * Checks that the player's profile survives being written, read back, damaged or stored as the
 * wrong kind of value. Each test works on a real preference store in its own temporary folder, and
 * a captured log shows what the player would be told. A profile that can't be read must give
 * defaults, with the stored text copied aside first. If that copy can't be made, saving is blocked
 * so that the stored text stays as it was.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// Compared as plain text, so the order of the members and the lack of spaces count as much as
    /// the values.
    /// </summary>
    private const string DefaultJson =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":true,\"tutorial\":true,\"tutorialCount\":0,\"saveStar\":[],\"skinUnlock\":[]," +
        "\"skinUsed\":0,\"totalSkin\":0,\"upgradeTroop\":1,\"upgradeTotalTroop\":1,\"upgradeHealth\":1,\"upgradeDamage\":1," +
        "\"upgradeBase\":1,\"level\":1,\"money\":100}";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's stored
    /// profile.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("rs-profile-").FullName;
    private readonly CapturingLogSink logged = new();
    private readonly Log log;

    public UserDataTests()
    {
        log = new Log { ConsoleEnabled = false };
        log.AddSink(logged);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A second store over the same folder plays the part of the next run: it can only know what
    /// reached the disk.
    /// </summary>
    private PreferenceStore OpenStore() => new(folder, log);

    [Fact]
    public void New_profile_is_written_as_compact_json_in_declaration_order()
    {
        Assert.Equal(DefaultJson, new UserData().ToJson());
    }

    [Fact]
    public void Every_member_is_written_under_its_own_name_and_type()
    {
        // Each value differs from its default, so a member the writer left out or reset would show
        // in the text.
        var data = new UserData
        {
            sound = false, vibrate = false, BGM = false, tutorial = false, tutorialCount = 3,
            saveStar = [1, 2], skinUnlock = [true, false], skinUsed = 5, totalSkin = 4,
            upgradeTroop = 20, upgradeTotalTroop = 3, upgradeHealth = 7, upgradeDamage = 8,
            upgradeBase = 2, level = 51, money = int.MaxValue,
        };

        Assert.Equal(
            "{\"sound\":false,\"vibrate\":false,\"BGM\":false,\"tutorial\":false,\"tutorialCount\":3,\"saveStar\":[1,2],\"skinUnlock\":[true,false]," +
            "\"skinUsed\":5,\"totalSkin\":4,\"upgradeTroop\":20,\"upgradeTotalTroop\":3,\"upgradeHealth\":7,\"upgradeDamage\":8," +
            "\"upgradeBase\":2,\"level\":51,\"money\":2147483647}",
            data.ToJson());
    }

    [Fact]
    public void First_run_has_no_stored_profile_until_it_is_saved()
    {
        var store = OpenStore();

        var data = UserData.Load(store, log);

        Assert.Equal(DefaultJson, data.ToJson());
        // Loading alone stores nothing; the key appears only after the save below.
        Assert.False(store.Has(UserData.PreferenceKey));

        data.money = 150;
        data.Save(store);

        Assert.Equal(data.ToJson(), OpenStore().GetString(UserData.PreferenceKey));
    }

    [Fact]
    public void Saved_profile_reads_back_unchanged_in_a_new_run()
    {
        var store = OpenStore();
        var data = new UserData { level = 51, money = 2_000_000_000, upgradeTroop = 20, skinUsed = 3, tutorial = false, saveStar = [3] };
        data.Save(store);

        var again = UserData.Load(OpenStore(), log);

        Assert.Equal(data.ToJson(), again.ToJson());
        Assert.Empty(logged.Entries);
    }

    [Fact]
    public void Members_missing_from_the_text_keep_their_defaults()
    {
        var store = OpenStore();
        // A null list must come back empty, and "Money" must not override "money": the result is
        // 5, not 999. Both "Money" and "newer" are reported in one log entry.
        store.SetString(UserData.PreferenceKey, "{\"level\":7,\"money\":5,\"saveStar\":null,\"Money\":999,\"newer\":\"ignored\"}");

        var data = UserData.Load(store, log);

        Assert.Equal(7, data.level);
        Assert.Equal(5, data.money);
        Assert.True(data.sound);
        Assert.Equal(1, data.upgradeTroop);
        Assert.Empty(data.saveStar);
        // What the next save would drop is kept aside first, and said.
        var warning = Assert.Single(logged.Entries).Text;
        Assert.Contains("\"Money\" is read as \"money\"", warning);
        Assert.Contains("\"newer\" is not a member the game knows", warning);
    }

    /// <summary>
    /// One bad member rejects the whole text: the cut-off case holds a good level 7, yet the level
    /// falls back to 1 with the rest. The cases cover broken JSON, wrong types, a fraction,
    /// 99999999999 (beyond the int maximum of 2147483647), null for a number, and a top level that
    /// is not an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"level\":7,\"money\":")]
    [InlineData("{\"money\":\"lots\"}")]
    [InlineData("{\"money\":1.5}")]
    [InlineData("{\"money\":99999999999}")]
    [InlineData("{\"sound\":1}")]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"saveStar\":[\"x\"]}")]
    [InlineData("[]")]
    [InlineData("null")]
    public void Unreadable_profile_gives_defaults_and_is_kept_aside_for_the_player(string stored)
    {
        var store = OpenStore();
        store.SetString(UserData.PreferenceKey, stored);

        var data = UserData.Load(store, log);

        Assert.Equal(DefaultJson, data.ToJson());
        var copy = Assert.Single(Directory.GetFiles(folder, "profile.unreadable-*.json"));
        Assert.Equal(stored, File.ReadAllText(copy));
        // The warning must hold the full path of the copy, so that the player can find it.
        Assert.True(logged.Contains(LogLevel.Warning, copy));
        // Saving may go on, because the copy already keeps what the next save replaces.
        Assert.False(data.IsSavingBlocked);
    }

    [Fact]
    public void Profile_stored_under_the_wrong_kind_of_value_is_kept_aside_too()
    {
        var store = OpenStore();
        // The key holds a number here, so there is no JSON text to parse; the copy must hold that
        // number written as text.
        store.SetInt(UserData.PreferenceKey, 12);

        var data = UserData.Load(store, log);

        Assert.Equal(DefaultJson, data.ToJson());
        Assert.Equal("12", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "profile.unreadable-*.json"))));
    }

    [Fact]
    public void Unreadable_profile_that_cannot_be_copied_is_never_overwritten()
    {
        var store = OpenStore();
        store.SetString(UserData.PreferenceKey, "{\"money\":\"earned but damaged\"");
        // Written out while the folder still exists. The store goes on answering from memory after
        // the folder is gone, which the check of GetString below relies on.
        store.Flush();
        // The data folder vanishes and a plain file takes its place, so no copy can be written there.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "blocker");
        try
        {
            var data = UserData.Load(store, log);
            data.money = 1;
            data.Save(store);

            Assert.True(data.IsSavingBlocked);
            Assert.Equal("{\"money\":\"earned but damaged\"", store.GetString(UserData.PreferenceKey));
            Assert.True(logged.Contains(LogLevel.Error, "not be saved"));
        }
        finally
        {
            // Dispose deletes a directory, so one has to stand at this path again, even when an
            // assertion above failed.
            File.Delete(folder);
            Directory.CreateDirectory(folder);
        }
    }
}
