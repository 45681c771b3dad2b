/*
 * Checks how a world stores player preferences and what naming a data folder changes. A fresh
 * world keeps them in memory; UseDataFolder moves them and the log to disk, or returns null and
 * stays in memory. Shutdown must run before the files are read back.
 */
namespace RouteSiege.Engine.Tests;

public sealed class WorldPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("rs-world-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_world_has_its_own_store_until_the_host_sets_one()
    {
        var first = TestWorld.Create();
        var second = TestWorld.Create();
        first.Preferences.SetInt("coins", 5);

        Assert.Same(first.Preferences, first.Preferences);
        Assert.False(second.Preferences.Has("coins"));
        Assert.False(first.Preferences.IsPersistent);

        var hostStore = PreferenceStore.InMemory();
        second.Preferences = hostStore;
        Assert.Same(hostStore, second.Preferences);
    }

    [Fact]
    public void Data_folder_holds_the_log_and_the_preferences_and_shutdown_writes_what_is_pending()
    {
        var world = TestWorld.Create();
        var dataFolder = Path.Combine(folder, "data");

        Assert.Equal(dataFolder, world.UseDataFolder(dataFolder));
        world.Preferences.SetInt("SaveSkinBought1", 1);
        world.Shutdown();

        // A second store opened on the same folder can only get the value from disk, which proves
        // the write.
        Assert.Equal(1, new PreferenceStore(dataFolder, new Log { ConsoleEnabled = false }).GetInt("SaveSkinBought1"));
        Assert.Contains("Player data folder", File.ReadAllText(Path.Combine(dataFolder, FileLogSink.DefaultFileName)));
    }

    [Fact]
    public void Unusable_data_folder_leaves_the_game_running_in_memory_and_says_so()
    {
        var world = TestWorld.Create(out var log);
        // A file standing where a parent folder is needed makes creating the folder fail.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");

        Assert.Null(world.UseDataFolder(Path.Combine(blocker, "data")));
        Assert.False(world.Preferences.IsPersistent);
        Assert.True(log.Contains(LogLevel.Error, "will not be saved"));
    }
}
