/*
 * Tests how GameManager keeps the player's progress across runs of the game. StartRun imitates a
 * run: a fresh world and manager over the same folder, so whatever a later run sees must have come
 * from disk. Profile setters write the whole profile as one JSON text under
 * UserData.PreferenceKey, while skin flags have integer keys of their own. StoredOnDisk reads the
 * folder through a separate store, which tells saved values from those only held in memory.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class GameManagerProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("rs-manager-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A new run: a fresh world over the same data folder, with a game manager in its scene.</summary>
    private GameManager StartRun(out PreferenceStore store)
    {
        var world = CoreWorld.Create(out _);
        store = new PreferenceStore(folder, world.Log);
        // The store is swapped in before the manager is added, so the manager never works with the
        // world's first preferences.
        world.Preferences = store;
        return world.CreateObject("GameManager").Add<GameManager>();
    }

    private string StoredOnDisk()
    {
        // A new store has no memory of the running one, so it returns only what has reached the
        // folder.
        var reread = new PreferenceStore(folder, new Log { ConsoleEnabled = false });
        return reread.GetString(UserData.PreferenceKey);
    }

    [Fact]
    public void First_run_reads_the_defaults_and_stores_nothing_until_a_setter_runs()
    {
        var manager = StartRun(out var store);
        manager.LoadProfile();

        Assert.True(manager.Sound && manager.Vibrate && manager.BGM && manager.Tutorial);
        Assert.Equal((1, 100, 1, 1, 1), (manager.Level, manager.Money, manager.UpgradeTroop, manager.UpgradeTotalTroop, manager.UpgradeBase));
        // Loading alone must not write: the key stays absent until a setter runs.
        Assert.False(store.Has(UserData.PreferenceKey));

        manager.Money = 120;

        Assert.Equal(manager.Profile.ToJson(), StoredOnDisk());
        // Pins the stored text itself: names, their spelling and their order, from sound first to
        // money last. Renaming or moving a field breaks this check.
        Assert.StartsWith("{\"sound\":true,\"vibrate\":true,\"BGM\":true,", StoredOnDisk());
        Assert.EndsWith("\"level\":1,\"money\":120}", StoredOnDisk());
    }

    [Fact]
    public void Each_setter_saves_the_whole_profile_at_once()
    {
        var manager = StartRun(out _);
        manager.LoadProfile();

        manager.Money = 200;
        Assert.Contains("\"money\":200", StoredOnDisk());
        manager.Money = 300;
        Assert.Contains("\"money\":300", StoredOnDisk());
        // Reads through the getter and saves through the setter, so the level goes from 1 to 2 in
        // one saved step.
        manager.Level += 1;

        Assert.Equal(manager.Profile.ToJson(), StoredOnDisk());
        Assert.Contains("\"level\":2", StoredOnDisk());
    }

    [Fact]
    public void Every_property_survives_into_the_next_run()
    {
        var manager = StartRun(out _);
        manager.LoadProfile();
        manager.Sound = false;
        manager.BGM = false;
        manager.Vibrate = false;
        manager.Tutorial = false;
        // Close to the int maximum of 2,147,483,647, so a large balance must survive the trip
        // through JSON unchanged.
        manager.Money = 2_000_000_000;
        manager.Level = 51;
        manager.UpgradeTroop = 20;
        manager.UpgradeTotalTroop = 3;
        manager.UpgradeBase = 2;
        manager.UpgradeHealth = 4;
        manager.UpgradeDamage = 5;
        // The values mostly differ from one another and from the defaults, so that a property left
        // out or swapped in saving shows up.
        manager.SkinUsed = 5;
        manager.TotalSkin = 6;
        manager.TutorialCount = 7;

        var next = StartRun(out _);
        next.LoadProfile();

        Assert.False(next.Sound || next.BGM || next.Vibrate || next.Tutorial);
        Assert.Equal(
            (2_000_000_000, 51, 20, 3, 2, 4, 5, 5, 6, 7),
            (next.Money, next.Level, next.UpgradeTroop, next.UpgradeTotalTroop, next.UpgradeBase, next.UpgradeHealth,
                next.UpgradeDamage, next.SkinUsed, next.TotalSkin, next.TutorialCount));
    }

    [Fact]
    public void Setter_used_before_the_profile_is_loaded_keeps_the_stored_progress()
    {
        var earlier = StartRun(out _);
        earlier.LoadProfile();
        earlier.Level = 12;
        earlier.Money = 5000;

        var manager = StartRun(out _);
        // No LoadProfile call comes first. A setter saves the whole profile, so it has to bring in
        // the stored one before writing; otherwise defaults would replace level 12 and money 5000.
        manager.Sound = false;

        Assert.Equal(12, manager.Level);
        Assert.Contains("\"level\":12", StoredOnDisk());
        Assert.Contains("\"money\":5000", StoredOnDisk());
    }

    [Fact]
    public void Per_level_values_are_never_saved()
    {
        var manager = StartRun(out var store);
        manager.LoadProfile();

        // These setters change memory only, so the profile key must still be missing afterwards.
        manager.TempMoney = 630;
        manager.IsGameplay = true;
        manager.TempKillEnemy = 3;
        manager.TempKillBase = 2;

        Assert.False(store.Has(UserData.PreferenceKey));
        manager.ResetLevelValues();
        Assert.Equal((0, false, 0, 0), (manager.TempMoney, manager.IsGameplay, manager.TempKillEnemy, manager.TempKillBase));
    }

    [Fact]
    public void Skin_flags_are_stored_per_key_and_the_first_skin_is_always_owned()
    {
        var manager = StartRun(out var store);
        store.SetInt("SaveSkinBought2", 1);
        // Only a stored 1 counts as bought, so 2 must read as not owned.
        store.SetInt("SaveSkinBought3", 2);

        manager.LoadProfile();

        Assert.Equal([true, false, true, false, false, false], manager.skinBought);
        // Loading also writes all six flags back: the 2 under key 3 becomes 0 and key 0 becomes 1.
        // The default of -1 would expose a key that was not written.
        Assert.Equal([1, 0, 1, 0, 0, 0], Enumerable.Range(0, 6).Select(i => store.GetInt("SaveSkinBought" + i, -1)));
    }

    [Fact]
    public void Missing_skin_key_leaves_the_flag_unchanged()
    {
        var manager = StartRun(out var store);
        // Only key 1 is stored, so it alone overrides its flag. Index 5 keeps its true, and index
        // 0 stays false because LoadSkinBought by itself does not grant the first skin.
        manager.skinBought = [false, true, false, false, false, true];
        store.SetInt("SaveSkinBought1", 0);

        manager.LoadSkinBought();

        Assert.Equal([false, false, false, false, false, true], manager.skinBought);
    }

    [Fact]
    public void Skin_flags_reach_the_disk_with_the_next_profile_save()
    {
        var manager = StartRun(out _);
        manager.LoadProfile();
        manager.skinBought[4] = true;
        manager.SaveSkinBought();
        // The profile save that this setter triggers carries the flags to disk with it.
        manager.Money = 1;

        var next = StartRun(out _);
        next.LoadProfile();

        Assert.True(next.skinBought[4]);
    }
}
