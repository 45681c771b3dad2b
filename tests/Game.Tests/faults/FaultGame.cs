using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The game as the program starts it, headless: a data folder for the profile and the log, a content
/// folder, the main scene with its screens, run on a manual clock until the start-up has built a level.
/// </summary>
internal sealed class FaultGame
{
    public const float Frame = 1f / 60f;

    private FaultGame(World world, GameScene scene, CapturingLogSink log, RecordingAudioOutput audio)
    {
        World = world;
        Scene = scene;
        Log = log;
        Audio = audio;
    }

    public World World { get; }
    public GameScene Scene { get; }
    public CapturingLogSink Log { get; }
    public RecordingAudioOutput Audio { get; }
    public GameManager Game => Scene.Game;

    /// <summary>Starts the game on <paramref name="dataFolder"/> and runs it until the start-up is over and a level is built.</summary>
    public static FaultGame Start(string dataFolder, string contentRoot)
    {
        var engineLog = new Log { ConsoleEnabled = false };
        var log = new CapturingLogSink();
        engineLog.AddSink(log);
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5, Log = engineLog, Input = new ScriptedInput(), ContentRoot = contentRoot });
        var audio = new RecordingAudioOutput();
        world.GetSystem<AudioSystem>().Output = audio;
        Assert.NotNull(world.UseDataFolder(dataFolder));
        var scene = GameScene.Build(world);
        var game = new FaultGame(world, scene, log, audio);
        game.RunUntil(() => scene.Screens!.StartupDone && game.LevelIsBuilt, 15f);
        return game;
    }

    /// <summary>A stage stands with its board, the player's squad base and at least one enemy base.</summary>
    public bool LevelIsBuilt =>
        Game.levelController is { } level && !level.Object.IsDestroyed
        && level.tiles is { tiles.Length: > 0 } && level.enemyBase.Length > 0 && level.ourBase is { Object.IsDestroyed: false };

    /// <summary>The stage object now in the scene ("Stage3"), or null.</summary>
    public string? StageName => Game.environment is { IsDestroyed: false } stage ? stage.Name : null;

    /// <summary>Messages that say something broke inside the frame loop: a component or routine that threw.</summary>
    public IEnumerable<string> Failures => Log.TextsAt(LogLevel.Error).Where(t => t.Contains(" failed", StringComparison.Ordinal));

    public void Run(float seconds) => World.StepSeconds(seconds, Frame);

    public void RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames && !condition(); i++) World.Step(1, Frame);
        Assert.True(condition(), $"still waiting after {maxSeconds} s; errors: {string.Join(" | ", Log.TextsAt(LogLevel.Error))}");
    }

    /// <summary>Ends the run as the program does on exit, writing what is pending.</summary>
    public void Quit() => World.Shutdown();
}
