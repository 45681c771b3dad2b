/*
 * Checks that a user-made stage plays with the player's own upgrades and skins while the profile
 * on disk stays as it was. The profile is stored and flushed, copied into an in-memory store for
 * the world, and then a game is built, won and shut down. Comparing the file's bytes from before
 * and after shows whether anything leaked.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class PlayProfileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("play-profile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_user_stage_plays_with_the_players_troops_and_skins_but_its_win_never_reaches_the_stored_profile()
    {
        var log = new Log { ConsoleEnabled = false };
        var stored = new PreferenceStore(folder, log);
        new UserData { level = 7, money = 300, upgradeTroop = 4, upgradeTotalTroop = 3, skinUsed = 2 }.Save(stored);
        stored.SetBool(GameManager.SkinBoughtKey + 2, true);
        // Must reach the disk now, because the bytes read next are the reference and the copy is
        // made from a fresh store on this folder.
        Assert.True(stored.Flush());
        var file = Path.Combine(folder, PreferenceStore.FileName);
        var before = File.ReadAllBytes(file);

        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = log });
        world.Preferences = PlayProfile.CopyInMemory(new PreferenceStore(folder, log), log);
        StageLoader.PlayOnly(world, EditorFixtures.Stage());
        var scene = GameScene.Build(world, screens: false);
        world.Step(30, 1f / 60);

        var game = scene.Game;
        Assert.Equal((4, 3, 2), (game.UpgradeTroop, game.UpgradeTotalTroop, game.SkinUsed));
        Assert.True(game.skinBought[2]);
        // Without a level the count is -1, which no wall count can equal.
        Assert.Equal(EditorFixtures.Stage().Walls.Count, world.Scene.FindFirst<LevelController>() is { } level ? CountWalls(level) : -1);
        game.WinGame();
        world.Step(30, 1f / 60);
        // The win does count within the run, raising level 7 to 8 in the copy.
        Assert.Equal(8, game.Level);
        world.Shutdown();

        // Read after shutdown, so that a write made while closing would show too.
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    private static int CountWalls(LevelController level)
    {
        var count = 0;
        foreach (var child in level.Node.Children) count += child.Object.Tag == GameLayers.WallTag ? 1 : 0;
        return count;
    }
}
