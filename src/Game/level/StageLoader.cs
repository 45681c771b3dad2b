using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Serves the stage templates from the stage files, and builds a stage for a level number. A stage that
/// is missing or malformed is reported and the nearest good stage is built instead.
/// </summary>
public static class StageLoader
{
    /// <summary>Lets "Prefabs/Stages/StageN" load from the file content/Stages/StageN.json.</summary>
    public static void Register(World world)
    {
        var library = new StageLibrary(world.Resources);
        world.GetState<LibraryHolder>().Library = library;
        world.Resources.RegisterTemplateSource(Const.STAGE_PATH, path => MakeTemplate(world, library, path));
    }

    /// <summary>Makes every level of this world play <paramref name="stage"/> (a stage from the editor or a user's file) whatever its number.</summary>
    public static void PlayOnly(World world, StageDefinition stage) => world.GetState<LibraryHolder>().Only = stage;

    /// <summary>Builds stage <paramref name="number"/> (or the nearest good one) under <paramref name="parent"/>.</summary>
    public static SceneObject? Instantiate(World world, int number, SceneNode? parent)
    {
        if (world.GetState<LibraryHolder>().Only is { } only)
            return world.Instantiate(StageBuilder.TemplateFor(Const.STAGE_PATH + Path.GetFileNameWithoutExtension(only.SourceName), only), parent);
        var library = world.GetState<LibraryHolder>().Library ?? new StageLibrary(world.Resources);
        var path = StageLibrary.ResourcePath(number);
        if (!library.TryLoad(number, out _, out var errors))
        {
            world.Log.Error($"Stage {number} cannot be built:\n  " + string.Join("\n  ", errors));
            if (!library.TryFindNearestValid(number, out var fallback, out _))
            {
                world.Log.Error($"No stage could be built for level stage {number}: the stage files are missing or all malformed.");
                world.Notices.Add($"No stage can be played: the stage files in {Path.Combine(world.Resources.ContentRoot, StageLibrary.ContentFolder)} are missing or damaged. Reinstall the game.");
                return null;
            }
            world.Log.Warning($"Stage {number} could not be built; stage {fallback} is played instead.");
            path = StageLibrary.ResourcePath(fallback);
        }
        var template = world.Resources.LoadTemplate(path);
        return template is null ? null : world.Instantiate(template, parent);
    }

    private static ObjectTemplate? MakeTemplate(World world, StageLibrary library, string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!StageLibrary.TryParseNumber(name, out var number)) return null;
        if (!library.TryLoad(number, out var stage, out var errors))
        {
            world.Log.Error($"Stage {number} cannot be built:\n  " + string.Join("\n  ", errors));
            return null;
        }
        return StageBuilder.TemplateFor(path, stage);
    }

    private sealed class LibraryHolder
    {
        public StageLibrary? Library;
        public StageDefinition? Only;
    }
}
