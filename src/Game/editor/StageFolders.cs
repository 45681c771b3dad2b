using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace RouteSiege.Game;

/// <summary>
/// Where edited stages are kept: the game's own stages in the content's Stages folder, a designer's own in
/// the "stages" folder of the player data folder, named by a plain name that cannot reach outside it.
/// </summary>
public static partial class StageFolders
{
    public const string UserFolderName = "stages";
    public const int MaxNameLength = 64;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9 _-]*$")]
    private static partial Regex NamePattern();

    public static string UserFolder(string dataFolder) => Path.Combine(dataFolder, UserFolderName);

    /// <summary>
    /// The folder holding the game's stage files to edit: the repository's content/Stages when the program
    /// runs from a build inside the repository (a build copies the content, and edits of the copy would be
    /// lost at the next build), otherwise the program's own content folder.
    /// </summary>
    public static string GameStagesFolder(string contentRoot, string programFolder)
    {
        for (var folder = new DirectoryInfo(programFolder); folder is not null; folder = folder.Parent)
        {
            var stages = Path.Combine(folder.FullName, "content", StageLibrary.ContentFolder);
            if (File.Exists(Path.Combine(folder.FullName, "RouteSiege.slnx")) && Directory.Exists(stages)) return stages;
        }
        return Path.Combine(contentRoot, StageLibrary.ContentFolder);
    }

    /// <summary>The file for a user stage called <paramref name="name"/>: letters, digits, spaces, '-' and '_', no path.</summary>
    public static bool TryUserStagePath(string folder, string name, [NotNullWhen(true)] out string? path, out string problem)
    {
        path = null;
        var trimmed = name.Trim();
        if (trimmed.EndsWith(StageLibrary.FileExtension, StringComparison.OrdinalIgnoreCase)) trimmed = trimmed[..^StageLibrary.FileExtension.Length];
        if (trimmed.Length == 0)
        {
            problem = "give the stage a name";
            return false;
        }
        if (trimmed.Length > MaxNameLength)
        {
            problem = $"a name may be at most {MaxNameLength} characters";
            return false;
        }
        if (!NamePattern().IsMatch(trimmed))
        {
            problem = "a name is letters, digits, spaces, '-' and '_', starting with a letter or digit";
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(folder, trimmed + StageLibrary.FileExtension));
        // The pattern already keeps it inside; this says so where it matters.
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            problem = "the name must not lead out of the stages folder";
            return false;
        }
        path = full;
        problem = "";
        return true;
    }
}
