using System.Globalization;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>--editor: opens the stage asked for (a number, a file, or a new board) in the editor's window.</summary>
internal static class EditorMode
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;

    /// <param name="start">Makes the world the editor's scene is built in (with the data folder and the log).</param>
    public static int Run(HostOptions options, Func<StartedWorld> start, Task<PreparedAtlas> atlas, ShutdownSignals signals)
    {
        var gameStages = StageFolders.GameStagesFolder(ResourceStore.DefaultContentRoot(), AppContext.BaseDirectory);
        if (!TryOpen(options.EditorTarget ?? "", gameStages, out var editor, out var problem))
        {
            Console.Error.WriteLine($"RouteSiege: {problem}");
            return 2;
        }
        var started = start();
        var world = started.World;
        editor.Troops = TroopLevels.Of(UserData.Load(world.Preferences, world.Log));
        var scene = new EditorScene(world, editor);
        var userStages = started.DataFolder is null ? null : StageFolders.UserFolder(started.DataFolder);
        var window = new EditorWindow(scene, editor, world.Preferences, userStages, options.Seed);
        var windowOptions = options.SizeGiven ? options : options with { Width = DefaultWidth, Height = DefaultHeight };
        return new WindowHost(windowOptions, WindowStart.Begin(windowOptions, Task.FromResult(started with { Mode = window }), atlas, warmUp: false)).Run(signals);
    }

    /// <summary>The editor on the stage <paramref name="target"/> names: "" a new board, digits a stage of the game, anything else a file.</summary>
    public static bool TryOpen(string target, string gameStagesFolder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StageEditor? editor, out string problem)
    {
        editor = null;
        problem = "";
        if (target.Length == 0)
        {
            editor = new StageEditor(StageTemplates.Empty(), StageTemplates.NewStageName);
            return true;
        }
        var path = int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? Path.Combine(gameStagesFolder, StageLibrary.FileName(number))
            : Path.GetFullPath(target);
        if (!StageFile.TryLoadForEditing(path, out var stage, out var errors))
        {
            problem = $"the stage {path} cannot be opened:\n  " + string.Join("\n  ", errors);
            return false;
        }
        editor = new StageEditor(stage, Path.GetFileName(path), path);
        if (errors.Count > 0) editor.Status = $"Opened with {errors.Count} problem(s); mend them before playing.";
        return true;
    }
}
