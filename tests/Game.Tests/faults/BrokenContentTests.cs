/*
 * Damages the content the game loads and checks that the log names the damage while the game still
 * runs. Each test makes a throw-away content folder, breaks something in it or in the loaded
 * templates, and starts the game headless. The stage, clip and template tests start it through
 * FaultGame.Start and finish with PlaysWithoutFailing, which also shuts the game down. The test
 * with every stage broken assembles its own world, because Start insists on a built level.
 */
using System.Text;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// Content that is broken or missing: a stage file, a sound clip, a template. Each is named in a clear
/// message, and the game goes on with what it has: the nearest good stage, the sounds that exist.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each case, so no case sees a profile that another
    /// one saved.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("rs-broken-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Saves a profile at the given level into the data folder. It has to run before
    /// FaultGame.Start, which reads that folder while starting up.
    /// </summary>
    private void StartOnLevel(int level)
    {
        var store = new PreferenceStore(data, new Log { ConsoleEnabled = false });
        new UserData { level = level }.Save(store);
    }

    private static void Damage(FaultContent content, int stage, string damage)
    {
        // The stage is read whole before the switch, because several kinds of damage are edits of
        // the good text.
        var path = content.StagePath(stage);
        var text = File.ReadAllText(path);
        switch (damage)
        {
            case "cut short": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllText(path, ""); break;
            // In UTF-8 the Latin-1 byte E9 opens a three-byte sequence, but a newline follows it
            // here, so the bytes cannot be decoded. The rest of the file stays intact behind that
            // line.
            case "not UTF-8": File.WriteAllBytes(path, [.. Encoding.Latin1.GetBytes("// Stage \u00e9\n"), .. Encoding.UTF8.GetBytes(text)]); break;
            // The replacement relies on the exact spacing in the stage file. If the text were not
            // found, the stage would stay good and the test would fail for want of an error.
            case "a later version": File.WriteAllText(path, text.Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal)); break;
            case "a misspelt member": File.WriteAllText(path, text.Replace("\"title\"", "\"titel\"", StringComparison.Ordinal)); break;
            case "a folder in its place":
                // A folder cannot be created while a file holds the same path, so the file goes
                // first.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Theory]
    [InlineData("cut short", "Stage2.json: line", "cut short?")]
    [InlineData("missing", "Stage2.json: no such stage file", "Stage2.json")]
    [InlineData("empty", "Stage2.json: the file is empty", "")]
    [InlineData("not UTF-8", "Stage2.json: the file is not UTF-8 text", "")]
    [InlineData("a later version", "Stage2.json: version: version 2 is not supported", "")]
    [InlineData("a misspelt member", "Stage2.json: unknown member \"titel\"", "known here: version, title, board")]
    [InlineData("a folder in its place", "Stage2.json: ", "is a folder, not a stage file")]
    public void A_broken_stage_is_named_and_the_nearest_good_stage_is_played(string damage, string message, string detail)
    {
        using var content = new FaultContent();
        Damage(content, 2, damage);
        StartOnLevel(2);

        // Start returns only once a level stands, so a fallback that never came would already fail
        // here, with the logged errors in the message.
        var game = FaultGame.Start(data, content.Root);

        var error = game.Log.TextsAt(LogLevel.Error).FirstOrDefault(e => e.StartsWith("Stage 2 cannot be built", StringComparison.Ordinal));
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.Contains(detail, error);
        // Stages 1 and 3 are as near; the lower one is already within the player's reach.
        Assert.True(game.Log.Contains(LogLevel.Warning, "Stage 2 could not be built; stage 1 is played instead."));
        Assert.Equal("Stage1", game.StageName);
        // Only the stage is substituted: the player stays on level 2 while stage 1 is on the
        // board.
        Assert.Equal(2, game.Game.Level);
        PlaysWithoutFailing(game);
    }

    [Fact]
    public void With_every_stage_broken_the_game_says_so_and_keeps_running()
    {
        using var content = new FaultContent();
        // An object that is opened and never closed does not parse, so the search for a near stage
        // finds no good one either.
        foreach (var file in Directory.GetFiles(content.StagesFolder)) File.WriteAllText(file, "{");

        var engineLog = new Log { ConsoleEnabled = false };
        var log = new CapturingLogSink();
        engineLog.AddSink(log);
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5, Log = engineLog, Input = new ScriptedInput(), ContentRoot = content.Root });
        world.GetSystem<AudioSystem>().Output = new RecordingAudioOutput();
        world.UseDataFolder(data);
        var scene = GameScene.Build(world);
        // Five seconds at 60 frames a second is about 300 frames, time for the start-up to try the
        // stages and then carry on without a level.
        world.StepSeconds(5f, FaultGame.Frame);

        Assert.True(log.Contains(LogLevel.Error, "No stage could be built for level stage 1"));
        Assert.Null(scene.Game.levelController);
        // The word " failed" marks a component or routine that threw, the same test that
        // FaultGame.Failures makes.
        Assert.DoesNotContain(log.TextsAt(LogLevel.Error), e => e.Contains(" failed", StringComparison.Ordinal));
        world.Shutdown();
    }

    [Fact]
    public void Missing_clips_are_named_and_the_sounds_that_exist_still_play()
    {
        using var content = new FaultContent(missingClips: ["Win", "Coin"]);

        var game = FaultGame.Start(data, content.Root);
        var audio = game.Scene.Audio;
        // The start-up may have played sounds already, so only plays after this count are compared
        // below.
        var before = game.Audio.Plays.Count;
        audio.PlaySFX(SFX.WIN);
        audio.PlaySFX(SFX.COIN);
        audio.PlaySFX(SFX.ACCEPT);

        Assert.Contains(PreLoader.MissingText(Const.SFX_PATH + "Win"), game.Log.TextsAt(LogLevel.Warning));
        Assert.Contains(PreLoader.MissingText(Const.SFX_PATH + "Coin"), game.Log.TextsAt(LogLevel.Warning));
        // Three sounds were asked for and one play was added: a missing clip leaves a warning and
        // no play.
        Assert.Equal(["Accept"], game.Audio.Plays.Skip(before).Select(p => p.Clip.Name));
        PlaysWithoutFailing(game);
    }

    [Fact]
    public void A_missing_soldier_template_is_named_and_the_level_is_still_built_and_played()
    {
        using var content = new FaultContent();
        var game = FaultGame.Start(data, content.Root);
        // The template name follows from the current troop upgrade, so the one forgotten is the
        // one this level asks for.
        var soldier = Group.SoldierTemplatePrefix + Group.SoldierNumberFor(game.Game.UpgradeTroop);
        var effect = Const.PARTICLE_PATH + EffectTemplates.Merge;
        // Proves that the name is right before it is forgotten; with a wrong name the rest would
        // show nothing about a missing template.
        Assert.NotNull(game.World.Resources.LoadTemplate(soldier));
        game.World.Resources.ForgetTemplate(soldier);
        game.World.Resources.ForgetTemplate(effect);

        // The first level was built while the templates were still there. Loading it again makes
        // the build look for them, and the routine needs the frames run next to get through.
        game.Game.StartRoutine(game.Game.LoadLevel(false));
        game.Run(1f);

        Assert.True(game.Log.Contains(LogLevel.Warning, $"No template is registered under \"{soldier}\"."));
        Assert.True(game.LevelIsBuilt);
        PlaysWithoutFailing(game);
    }

    /// <summary>
    /// Plays about 180 frames and expects no component or routine to have thrown. It ends by
    /// shutting the world down, so it must be a test's last use of the game.
    /// </summary>
    private static void PlaysWithoutFailing(FaultGame game)
    {
        Assert.True(game.LevelIsBuilt);
        game.Game.EnterPlayView();
        game.Run(3f);
        Assert.Empty(game.Failures);
        game.Quit();
    }
}
