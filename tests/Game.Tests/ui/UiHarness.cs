using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The whole game with its screens, headless: a manual clock, a finger that taps the buttons' rectangles on
/// screen, a recording sound output and a content folder holding the shipped stages and one clip per effect.
/// </summary>
internal sealed class UiHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string contentRoot;

    private UiHarness(World world, GameScene scene, ScriptedInput input, CapturingLogSink log, RecordingAudioOutput audio, string contentRoot)
    {
        World = world;
        Scene = scene;
        Input = input;
        Log = log;
        Audio = audio;
        this.contentRoot = contentRoot;
    }

    public World World { get; }
    public GameScene Scene { get; }
    public ScriptedInput Input { get; }
    public CapturingLogSink Log { get; }
    public RecordingAudioOutput Audio { get; }
    public GameManager Game => Scene.Game;
    public UIManager Screens => Scene.Screens!;
    public Haptics Haptics => World.GetSystem<Haptics>();

    /// <summary>Starts the game on a profile (fresh unless changed) and, unless told otherwise, runs it to the main menu.</summary>
    /// <param name="dataFolder">A folder to keep the profile in, as the game does; in memory when null.</param>
    public static UiHarness Start(Action<UserData>? profile = null, bool toMenu = true, IEnumerable<string>? missingClips = null, string? dataFolder = null)
    {
        var content = MakeContent(missingClips ?? []);
        var engineLog = new Log { ConsoleEnabled = false };
        var log = new CapturingLogSink();
        engineLog.AddSink(log);
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 11, Log = engineLog, Input = input, ContentRoot = content });
        var audio = new RecordingAudioOutput();
        world.GetSystem<AudioSystem>().Output = audio;
        if (dataFolder is not null) Assert.NotNull(world.UseDataFolder(dataFolder));
        if (profile is not null)
        {
            var data = new UserData();
            profile(data);
            data.Save(world.Preferences);
        }
        var scene = GameScene.Build(world, screens: true);
        var harness = new UiHarness(world, scene, input, log, audio, content);
        if (toMenu)
        {
            harness.RunUntil(() => harness.Screens.StartupDone && !harness.Screens.raycast!.ActiveSelf, 10f);
            harness.Run(ScreenMotion.OpenSeconds + 0.1f); // the menu has popped in
        }
        return harness;
    }

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(contentRoot, recursive: true);
    }

    public void Run(float seconds) => World.StepSeconds(seconds, Frame);

    public void Frames(int count) => World.Step(count, Frame);

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            World.Step(1, Frame);
        }
        if (!condition()) throw new TimeoutException($"Still waiting after {maxSeconds} s.");
    }

    /// <summary>A finger down on the middle of the element, held two frames, lifted.</summary>
    public void Tap(UiRect rect) => TapAt(rect.TouchRect.Center);

    public void Tap(UiTouchTarget target) => Tap(target.Rect);

    public void TapAt(Vector2 point)
    {
        Input.Press(point);
        Frames(2);
        Input.Release();
        Frames(2);
    }

    public void PressBack()
    {
        Input.SetKey(Key.Back, true);
        Frames(1);
        Input.SetKey(Key.Back, false);
        Frames(1);
    }

    /// <summary>The screen lines logged so far, in order ("Screen MENU open", ...).</summary>
    public List<string> ScreenLines()
        => Log.TextsAt(LogLevel.Info).Where(t => t.StartsWith(ScreenLog.Prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Names of the clips played so far, in order.</summary>
    public List<string> Played() => Audio.Plays.Select(p => p.Clip.Name).ToList();

    /// <summary>The objects the state machine shows now, by member name.</summary>
    public List<string> VisibleScreens()
    {
        var s = Screens;
        var all = new (string Name, SceneObject? Screen)[]
        {
            ("loading", s.loadingScreen), ("menu", s.mainMenu), ("gameplay", s.gameplay), ("leave", s.leave), ("settings", s.settings),
            ("tutorial", s.tutorial), ("pause", s.pause), ("transition", s.transition), ("raycast", s.raycast),
        };
        return all.Where(x => x.Screen is { ActiveSelf: true }).Select(x => x.Name).ToList();
    }

    public string StoredProfile() => World.Preferences.GetString(UserData.PreferenceKey);

    private static string MakeContent(IEnumerable<string> missingClips)
    {
        var root = Directory.CreateTempSubdirectory("rs-ui-").FullName;
        var stages = Path.Combine(root, "Stages");
        Directory.CreateDirectory(stages);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Stages")))
        {
            File.Copy(file, Path.Combine(stages, Path.GetFileName(file)));
        }
        var sfx = Path.Combine(root, "Audio", "SFX");
        Directory.CreateDirectory(sfx);
        var missing = missingClips.ToHashSet();
        for (var i = 0; AudioManager.SBSFX(i) != ""; i++)
        {
            var name = AudioManager.SBSFX(i);
            if (!missing.Contains(name)) File.WriteAllBytes(Path.Combine(sfx, name + ".wav"), RecordingAudioOutput.SilentWave());
        }
        var music = Path.Combine(root, "Audio", "BGM");
        Directory.CreateDirectory(music);
        for (var i = 0; AudioManager.SBBGM(i) != ""; i++)
        {
            var name = AudioManager.SBBGM(i);
            if (!missing.Contains(name)) File.WriteAllBytes(Path.Combine(music, name + ".wav"), RecordingAudioOutput.SilentWave());
        }
        return root;
    }
}
