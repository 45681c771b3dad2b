using System.Diagnostics;
using System.Globalization;
using System.Text;
using RouteSiege.Engine;
using Xunit.Abstractions;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The bot plays levels 1 to 50 three times over in one world, through the screens, as one long session
/// would: between passes the profile is wiped and the random numbers reseeded, so every pass plays the same
/// game. Nothing may fail, nothing but the known warning may be logged, and each level, once loaded, must
/// hold the same number of scene objects and about the same managed memory as it did in the first pass.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class BotSoakTests(ITestOutputHelper output)
{
    private const int Passes = 3;
    private const int FirstLevel = 1;
    private const int LastLevel = Const.TOTAL_LEVEL;
    private const int Seed = 1;

    /// <summary>
    /// Scene objects a level may differ by from its first-pass count. Enemy squads recruit at random as they
    /// patrol out, four objects a soldier and two for its one-second puff, so the count on the frame taken
    /// varies by up to about twenty once the passes' fights have drawn different random numbers. A single
    /// object left behind per level is already fifty more by the second pass.
    /// </summary>
    private const int ObjectTolerance = 30;

    /// <summary>
    /// Managed memory a pass may hold on average above the first pass. Single loads swing by 3 MB or more
    /// with the collector's timing; a stage kept alive after it is replaced costs about 0.2 MB, 10 MB a pass.
    /// </summary>
    private const long MemoryToleranceBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The only warning a healthy session logs, matched whole: a bullet that reaches its target before its
    /// lifetime ends notes it, in debug builds, as the game has always done.
    /// </summary>
    private static readonly string[] ExpectedWarnings = ["Tesss"];

    [Fact]
    public void Three_passes_of_levels_1_to_50_in_one_world_fail_nothing_and_leak_nothing()
    {
        var log = new CapturingLogSink();
        var engineLog = new Log { ConsoleEnabled = false };
        engineLog.AddSink(log, LogLevel.Warning);
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = Seed, Log = engineLog, Input = input, ContentRoot = ShippedContent() });
        var scene = GameScene.Build(world);
        var game = scene.Game;
        var screens = scene.Screens!;
        var figures = new List<LevelFigures>[Passes];
        var report = new StringBuilder();

        for (var pass = 0; pass < Passes; pass++)
        {
            var clock = Stopwatch.StartNew();
            if (pass > 0) StartAfresh(world, game, screens);
            var bot = BotRunner.Attach(world, input, FirstLevel, LastLevel);
            figures[pass] = PlayPass(world, game, screens, bot);
            Assert.True(bot.IsFinished, $"Pass {pass + 1} did not finish: {Describe(bot)}");
            Assert.Equal(Enumerable.Range(FirstLevel, LastLevel - FirstLevel + 1), figures[pass].Select(f => f.Level));
            bot.Object.Destroy();
            world.Step(1, BotRunner.FrameSeconds);
            report.AppendLine(Summary(pass, clock.Elapsed, bot, figures[pass]));
            AssertLogClean(log, pass);
        }
        world.Shutdown();
        output.WriteLine(report.ToString());
        output.WriteLine(Table(figures));

        for (var pass = 1; pass < Passes; pass++)
        {
            for (var i = 0; i < figures[0].Count; i++)
            {
                var first = figures[0][i];
                var now = figures[pass][i];
                Assert.True(Math.Abs(now.Objects - first.Objects) <= ObjectTolerance,
                    $"Level {first.Level}: {now.Objects} scene objects after its load in pass {pass + 1} ({now.Profile}), {first.Objects} in pass 1 ({first.Profile}).");
            }
            // Memory after one load moves by a few megabytes with the collector's own timing, so a pass is
            // judged by its average: a leak of even 0.1 MB a level adds 5 MB to every later pass.
            var firstAverage = figures[0].Average(f => (double)f.Memory);
            var average = figures[pass].Average(f => (double)f.Memory);
            Assert.True(average - firstAverage <= MemoryToleranceBytes,
                $"Pass {pass + 1} averaged {Mb((long)average)} MB after each level load, pass 1 {Mb((long)firstAverage)} MB.");
        }
    }

    /// <summary>
    /// Steps the world until the bot is done, noting each level the first time its stage stands loaded and
    /// the screens let the player start it (the moment the bot starts playing).
    /// </summary>
    private static List<LevelFigures> PlayPass(World world, GameManager game, UIManager screens, PlayerBot bot)
    {
        var figures = new List<LevelFigures>();
        // As the bot runner guards it: far more frames than an honest run needs.
        var levels = LastLevel - FirstLevel + 1;
        var frameLimit = (long)(levels * PlayerBot.MaxTries * (PlayerBot.LevelTimeLimit + 60) / BotRunner.FrameSeconds);
        for (long frame = 0; !bot.IsFinished && frame < frameLimit; frame++)
        {
            // A retry loads the level again; the first load of each level is the one compared.
            var next = FirstLevel + figures.Count;
            if (game.Level == next && next <= LastLevel && ReadyToPlay(game, screens)) figures.Add(Measure(world, game));
            world.Step(1, BotRunner.FrameSeconds);
        }
        return figures;
    }

    /// <summary>Back to a fresh profile on level 1, changing level from the menu the way the game does.</summary>
    private static void StartAfresh(World world, GameManager game, UIManager screens)
    {
        // The last win leaves its screen up; go on from it as a player would.
        StepUntil(world, () => screens.win is { ActiveInHierarchy: true } && screens.raycast is { ActiveSelf: false }, "the win screen");
        screens.win!.SendMessage("Continue");
        StepUntil(world, () => MenuReady(game, screens), "the menu after the last win");

        world.Preferences = PreferenceStore.InMemory(world.Log);
        game.LoadProfile();
        world.Random.Reseed(Seed);
        var before = game.levelController;
        screens.StartTransition(0f, true);
        StepUntil(world, () => game.levelController != before && MenuReady(game, screens), "level 1 on the menu again");
        Assert.Equal(FirstLevel, game.Level);
        // The start-up shows its menu well after the stage is built; give the stage's first moments the same time here.
        world.StepSeconds(1.5f, BotRunner.FrameSeconds);
    }

    /// <summary>The repository's content folder, sounds and all, as the game ships it.</summary>
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Stages")) && Directory.Exists(Path.Combine(candidate, "Audio"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder with stages and sounds above " + AppContext.BaseDirectory);
    }

    private static bool Loaded(GameManager game)
        => game.levelController is { } l && !l.Object.IsDestroyed && !l.Object.IsDestroyRequested && l.group.Count > 0 && !game.LevelEnded;

    /// <summary>As the bot waits for it: a built stage on the menu, or in play after a retry, with no fade running.</summary>
    private static bool ReadyToPlay(GameManager game, UIManager screens)
        => Loaded(game) && screens.StartupDone && screens.uiTransition is { IsRunning: false }
            && (screens.currState == UISTATE.MENU || screens.currState == UISTATE.INGAME && screens.IsHudActive);

    private static bool MenuReady(GameManager game, UIManager screens)
        => Loaded(game) && screens.currState == UISTATE.MENU && screens.uiTransition is { IsRunning: false } && screens.raycast is { ActiveSelf: false };

    private static void StepUntil(World world, Func<bool> done, string what)
    {
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            if (done()) return;
            world.Step(1, BotRunner.FrameSeconds);
        }
        Assert.Fail($"Thirty seconds passed waiting for {what}.");
    }

    private static LevelFigures Measure(World world, GameManager game)
    {
        var objects = world.Scene.CountObjects();
        var outside = objects - CountUnder(game.objectParent!.Object);
        var memory = GC.GetTotalMemory(forceFullCollection: true);
        var profile = $"troop count {game.UpgradeTotalTroop}, troop level {game.UpgradeTroop}, {game.Money} coins";
        return new LevelFigures(game.Level, objects, outside, memory, profile);
    }

    private static int CountUnder(SceneObject root)
    {
        var count = 1;
        foreach (var child in root.Node.Children) count += CountUnder(child.Object);
        return count;
    }

    private static void AssertLogClean(CapturingLogSink log, int pass)
    {
        var unexpected = log.Entries
            .Where(e => e.Level >= LogLevel.Error || !ExpectedWarnings.Contains(e.Text))
            .Select(e => $"{e.Level}: {e.Text}")
            .ToList();
        Assert.True(unexpected.Count == 0, $"Pass {pass + 1} logged:\n" + string.Join("\n", unexpected.Take(20)));
    }

    private static string Describe(PlayerBot bot) => string.Join("; ", bot.Results.TakeLast(5).Select(r => r.Describe()));

    private static string Summary(int pass, TimeSpan wall, PlayerBot bot, List<LevelFigures> f)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"pass {pass + 1}: {wall.TotalSeconds:0.0} s wall, {bot.LevelsWon}/{f.Count} won in {bot.Results.Count} tries; ");
        text.Append(CultureInfo.InvariantCulture, $"objects after load {f.Min(x => x.Objects)}-{f.Max(x => x.Objects)} (outside the stage {f.Min(x => x.Outside)}-{f.Max(x => x.Outside)}), ");
        text.Append(CultureInfo.InvariantCulture, $"managed memory {Mb(f.Min(x => x.Memory))}-{Mb(f.Max(x => x.Memory))} MB");
        foreach (var lost in bot.Results.Where(r => !r.Won)) text.Append("\n  ").Append(lost.Describe());
        return text.ToString();
    }

    private static string Table(List<LevelFigures>[] figures)
    {
        var text = new StringBuilder("level: objects (outside the stage) / MB, per pass\n");
        for (var i = 0; i < figures[0].Count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{figures[0][i].Level,3}:");
            foreach (var pass in figures)
            {
                if (i < pass.Count) text.Append(CultureInfo.InvariantCulture, $"  {pass[i].Objects,5} ({pass[i].Outside,4}) / {Mb(pass[i].Memory),6}");
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture);

    private readonly record struct LevelFigures(int Level, int Objects, int Outside, long Memory, string Profile);
}

/// <summary>The soak runs alone: the managed memory it weighs is the whole process's, so other tests must not be running.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
