using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>What a stage loader owes any text: no exception, and either a stage that validates or errors that name the file.</summary>
internal static class StageChecks
{
    public static void ParsedOrNamed(string text, string fileName)
    {
        if (StageFile.TryParse(text, fileName, out var stage, out var errors))
        {
            Assert.Empty(errors);
            Assert.Empty(StageValidator.Validate(stage));
            Assert.Equal(fileName, stage.SourceName);
            return;
        }
        Assert.NotEmpty(errors);
        foreach (var error in errors)
        {
            Assert.Equal(fileName, error.File);
            Assert.False(string.IsNullOrWhiteSpace(error.Problem));
            Assert.StartsWith(fileName + ": ", error.ToString());
        }
        // The exception form carries the same errors.
        var thrown = Assert.Throws<StageFormatException>(() => StageFile.Parse(text, fileName));
        Assert.Equal(errors.Count, thrown.Errors.Count);
    }

    /// <summary>The whole game on a content folder holding only this stage, as stage 1: it is built and a few seconds play without a failure.</summary>
    public static void BuildsAndPlays(string stageText)
    {
        var root = Directory.CreateTempSubdirectory("rs-fuzz-build-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, StageLibrary.ContentFolder));
            File.WriteAllText(Path.Combine(root, StageLibrary.ContentFolder, StageLibrary.FileName(1)), stageText);
            var engineLog = new Log { ConsoleEnabled = false };
            var log = new CapturingLogSink();
            engineLog.AddSink(log);
            var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3, Log = engineLog, Input = new ScriptedInput(), ContentRoot = root });
            var scene = GameScene.Build(world, screens: false);
            world.StepSeconds(1.5f, FaultGame.Frame);

            var level = scene.Game.levelController;
            Assert.True(level is not null, string.Join("\n", log.TextsAt(LogLevel.Error)));
            Assert.NotEmpty(level.enemyBase);
            scene.Game.EnterPlayView();
            world.StepSeconds(2f, FaultGame.Frame);
            var errors = log.TextsAt(LogLevel.Error);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            world.Shutdown();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
