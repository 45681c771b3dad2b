using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The whole game, headless: the main scene on a manual clock, touched through scripted input exactly as
/// a player's finger would, with the log captured.
/// </summary>
internal sealed class PlayHarness
{
    public const float Frame = 1f / 60f;

    private PlayHarness(World world, GameScene scene, ScriptedInput input, CapturingLogSink log)
    {
        World = world;
        Scene = scene;
        Input = input;
        Log = log;
    }

    public World World { get; }
    public GameScene Scene { get; }
    public ScriptedInput Input { get; }
    public CapturingLogSink Log { get; }
    public GameManager Game => Scene.Game;
    public LevelController Level => Game.levelController ?? throw new InvalidOperationException("No level is built.");
    public Group Squad => Level.group[0];

    /// <summary>Starts the game and builds the stage of <paramref name="level"/>.</summary>
    public static PlayHarness Start(int level = 1, string? contentRoot = null, int seed = 7, Action<GameManager>? profile = null, bool screens = false)
    {
        var engineLog = new Log { ConsoleEnabled = false };
        var log = new CapturingLogSink();
        engineLog.AddSink(log);
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = seed, Log = engineLog, Input = input, ContentRoot = contentRoot });
        var scene = GameScene.Build(world, screens);
        var harness = new PlayHarness(world, scene, input, log);
        harness.Run(0.3f);
        profile?.Invoke(scene.Game);
        if (level != scene.Game.Level || profile is not null)
        {
            scene.Game.Level = level;
            harness.Reload();
        }
        harness.Run(1f);
        return harness;
    }

    /// <summary>Runs the level load to its end, as a retry or the next level would.</summary>
    public void Reload()
    {
        Game.StartRoutine(Game.LoadLevel(false));
        Run(1f);
    }

    public void Run(float seconds) => World.StepSeconds(seconds, Frame);

    /// <summary>Glides to the play view and switches the agents on, as the menu's play button does.</summary>
    public void EnterPlay()
    {
        Game.EnterPlayView();
        Run(2f);
    }

    public Vector2 ScreenOf(Vector3 worldPoint)
    {
        var screen = World.Screen;
        if (!Scene.Camera.WorldToScreenPoint(worldPoint, screen.Width, screen.Height, out var pixel, out _))
        {
            throw new InvalidOperationException($"{worldPoint} is behind the camera.");
        }
        return pixel;
    }

    /// <summary>Presses at the first point and drags through the others a few frames apart, then lets go.</summary>
    public void Drag(params Vector3[] worldPoints)
    {
        Input.Press(ScreenOf(worldPoints[0]));
        Run(Frame * 2);
        for (var i = 1; i < worldPoints.Length; i++)
        {
            var from = worldPoints[i - 1];
            var to = worldPoints[i];
            var steps = Math.Max(2, (int)(Vector3.Distance(from, to) / 1.0f));
            for (var s = 1; s <= steps; s++)
            {
                Input.MoveTo(ScreenOf(Vector3.Lerp(from, to, s / (float)steps)));
                Run(Frame);
            }
        }
        Input.Release();
        Run(Frame * 2);
    }

    public Vector3 SquadPosition => Squad.Node.Position;

    public Vector3 EnemyBasePosition(int index) => Level.enemyBase[index].Node.Position;
}
