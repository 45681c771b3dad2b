using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Teaches a resource store to load <see cref="StageDefinition"/>s: "Prefabs/Stages/Stage3" reads
/// content/Stages/Stage3.json. A missing or broken stage is logged by the store and comes back as null.
/// </summary>
public static class StageContent
{
    /// <summary>The part of <see cref="Const.STAGE_PATH"/> before the stage's name.</summary>
    public const string ResourceFolder = "Prefabs/Stages/";

    public static void Register(ResourceStore store) => store.RegisterLoader(LoadResource);

    /// <summary>The content-relative file path ("Stages/Stage3") for a stage resource path, or null when it is not one.</summary>
    public static string? ContentPathFor(string resourcePath)
    {
        if (!resourcePath.StartsWith(ResourceFolder, StringComparison.Ordinal)) return null;
        var name = resourcePath[ResourceFolder.Length..];
        if (!ResourceStore.IsSafeRelativePath(name) || name.Contains('/')) return null;
        return StageLibrary.ContentFolder + "/" + name;
    }

    private static StageDefinition? LoadResource(ResourceStore store, string resourcePath)
    {
        var contentPath = ContentPathFor(resourcePath)
            ?? throw new StageFormatException([new StageError(resourcePath, "", $"not a stage path; stages are \"{Const.STAGE_PATH}\" followed by a number")]);
        var file = store.FindContentFile(contentPath, StageLibrary.FileExtension)
            ?? throw new StageFormatException([new StageError(Path.GetFileName(contentPath) + StageLibrary.FileExtension, "",
                $"no such stage file in {Path.Combine(store.ContentRoot, StageLibrary.ContentFolder)}")]);
        return StageFile.Load(file);
    }
}
