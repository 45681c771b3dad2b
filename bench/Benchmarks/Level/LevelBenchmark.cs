/*
 * Times two things in separate worlds, so that loading and dropping stages cannot disturb the
 * walking squad. Setup starts both worlds, empties one of its level and sends a squad along a
 * route in the other. LoadLevel then builds and destroys a stage on each call, while the walking
 * benchmark only advances its own world by a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>A level load from its file, and a frame of a level whose squad of 200 walks a route.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class LevelBenchmark
{
    private World loadWorld = null!;
    private GameManager loadGame = null!;
    private World walkWorld = null!;
    private string stageFile = "";

    [GlobalSetup]
    public void Setup()
    {
        (loadWorld, loadGame) = StartGame();
        stageFile = loadWorld.Resources.FindContentFile("Stages/Stage4", ".json") ?? throw new InvalidOperationException("Stage4.json is missing.");
        // Drops the stage that start-up loaded, so the first LoadLevel call begins with no level,
        // the state each call leaves behind.
        loadGame.levelController!.Object.Destroy();
        loadGame.levelController = null;
        loadWorld.Step(1, 1f / 60f);

        (walkWorld, var game) = StartGame();
        game.UpgradeTotalTroop = 200;
        game.levelController!.GetLatestUpgrade(0);
        game.EnterPlayView();
        walkWorld.Step(120, 1f / 60f);
        var squad = game.levelController.group[0];
        var start = squad.Node.Position;
        game.IsGameplay = true;
        // The points are offsets from where the squad stands: 30 along Z, on to 50, then back to
        // 10, about 93 units in straight lines.
        squad.pathFollower!.SetPoints(new[] { start + new Vector3(0, 1, 30), start + new Vector3(6, 1, 50), start + new Vector3(-6, 1, 10) });
        walkWorld.Step(30, 1f / 60f);
    }

    /// <summary>Parse the stage file, build its objects and run the level controller's start, as a retry does.</summary>
    [Benchmark]
    public void LoadLevel()
    {
        var definition = StageFile.Load(stageFile);
        var stage = loadWorld.Instantiate(StageBuilder.TemplateFor(Const.STAGE_PATH + "4", definition), loadGame.objectParent);
        var level = stage.Get<LevelController>()!;
        loadGame.levelController = level;
        level.Init();
        stage.Destroy();
        loadGame.levelController = null;
        loadWorld.Step(1, 1f / 60f);
    }

    [Benchmark]
    public void FrameWith200SoldiersWalking() => walkWorld.RunFrame(1.0 / 60.0);

    private static (World, GameManager) StartGame()
    {
        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3, Log = log, ContentRoot = ContentFolder.Find() });
        var scene = GameScene.Build(world);
        // Ninety frames are 1.5 s of game time; Setup uses levelController straight afterwards, so
        // the level must be loaded by then.
        world.Step(90, 1f / 60f);
        return (world, scene.Game);
    }
}
