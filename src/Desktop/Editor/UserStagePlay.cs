using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// Playing a stage that is not one of the game's levels (--stage, and the editor's try): every level of the
/// world is that stage, and the world plays from a copy of the profile in memory, so the player's own
/// troops and skins are there while the stored progress and coins stay as they were.
/// </summary>
internal static class UserStagePlay
{
    /// <summary>The stage in the file at <paramref name="path"/>, or null (with the loader's messages written) when it cannot be played.</summary>
    public static StageDefinition? Load(string path, TextWriter errors)
    {
        if (StageFile.TryLoad(path, out var stage, out var problems)) return stage;
        errors.WriteLine($"RouteSiege: the stage {path} cannot be played:");
        foreach (var problem in problems) errors.WriteLine("  " + problem);
        return null;
    }

    /// <summary>Sets <paramref name="world"/> up to play <paramref name="stage"/> from a copy of its profile.</summary>
    public static void PlayOnly(World world, StageDefinition stage, string path)
    {
        world.Preferences = PlayProfile.CopyInMemory(world.Preferences, world.Log);
        StageLoader.PlayOnly(world, stage);
        world.Log.Info($"Playing the stage {Path.GetFullPath(path)}; the profile's progress is left as it is.");
    }

    /// <summary>
    /// A new game that plays <paramref name="stage"/> at once with <paramref name="troops"/>, from a copy of
    /// <paramref name="profile"/>, writing to the editor's <paramref name="log"/>.
    /// </summary>
    public static World StartTry(StageDefinition stage, PreferenceStore profile, TroopLevels troops, int? seed, Log log)
    {
        var world = new World(new WorldOptions { Seed = seed, Log = log });
        world.Preferences = PlayProfile.CopyInMemory(profile, world.Log, troops);
        world.GetSystem<AudioSystem>();
        StageLoader.PlayOnly(world, stage);
        var scene = GameScene.Build(world);
        scene.Game.Object.Add<PlayStarter>();
        return world;
    }
}
