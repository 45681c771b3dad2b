using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The battlefield half of the game manager: start-up, level loads, results and the shared wait.</summary>
public partial class GameManager
{
    /// <summary>The scene's resolution keeper; a scene setting the game manager only holds.</summary>
    public ScreenOptimizer? optimizer;
    public Camera? cam;
    public LevelController? levelController;
    public PathCreator? pathCreator;
    public SceneObject? environment;
    public SceneNode? objectParent;
    public bool isTesting;
    public int testStage;
    public ObjectTemplate? bullet;
    public bool inZoom;
    public bool enemyZoom;
    public float height = 30;
    public bool playLoopSound;

    /// <summary>Where result requests go; until the screens exist, a fallback that rebuilds the level.</summary>
    public IScreenRouter? screens;

    /// <summary>Play view entered without the screens (a key or an option starts play in this build).</summary>
    public bool playViewActive;

    private RoutineHandle? IFinishGame;

    /// <summary>Set once a level has ended, so a second result in the same level is ignored.</summary>
    public bool LevelEnded { get; private set; }

    public LevelController? LevelController
    {
        get => levelController;
        set => levelController = value;
    }

    protected override void OnStarted()
    {
        StartRoutine(Preload());
    }

    /// <summary>Seconds a level may go on with no living soldier on the player's side before it counts as lost.</summary>
    public const float StalemateSeconds = 4f;

    private float secondsWithoutSoldiers;

    protected override void OnFrame()
    {
        WatchForStalemate();
        var input = World.Input;
        if (cam is null) return;
        if (input.KeyWentDown(Key.A))
        {
            Tweens.MoveTo(cam.Node, new Vector3(0, 79.3f, -41.7f), 1f);
            Tweens.RotateTo(cam.Node, new Vector3(62, 0, 0), 1f);
        }
        else if (input.KeyWentDown(Key.B) && levelController is not null)
        {
            if (levelController.tiles is not null && levelController.tiles.tiles.Length > 146)
            {
                Tweens.MoveTo(cam.Node, new Vector3(0, 93.06f, -56.6f), 0.5f);
            }
            else if (levelController.ourBase is not null)
            {
                // A close developer view behind the player's base, looking along its facing.
                var b = levelController.ourBase.Node.Position;
                Tweens.MoveTo(cam.Node, new Vector3(5.2f, b.Y + 5.88f, b.Z + 16f), 0.5f);
                var facing = levelController.ourBase.Node.EulerAngles;
                Tweens.RotateTo(cam.Node, new Vector3(15, facing.Y + 180f, 0), 0.5f);
            }
        }
    }

    /// <summary>
    /// A level whose player squad is wiped out while enemy soldiers still stand, out of reach of the
    /// player's base, would otherwise never end: the player can draw no new route. After a short grace
    /// (the enemies may still take the base, which is the usual loss) it is lost.
    /// </summary>
    private void WatchForStalemate()
    {
        if (!IsGameplay || LevelEnded || levelController is null || levelController.group.Count == 0)
        {
            secondsWithoutSoldiers = 0;
            return;
        }
        foreach (var squad in levelController.group)
        {
            foreach (var soldier in squad.allCharacter)
            {
                if (soldier.health > 0)
                {
                    secondsWithoutSoldiers = 0;
                    return;
                }
            }
        }
        secondsWithoutSoldiers += Time.DeltaTime;
        if (secondsWithoutSoldiers >= StalemateSeconds) LoseGame();
    }

    /// <summary>The start-up routine: device settings, the profile, then the stage of the profile's level.</summary>
    public IEnumerator<Wait> Preload()
    {
        World.Settings.TargetFrameRate = 60;
        World.Settings.MultiTouchEnabled = false;
        World.Settings.SleepTimeout = AppSettings.NeverSleep;
        LoadProfile();
        StartRoutine(LoadLevel(false));
        yield return Engine.Wait.NextPhysicsStep;
    }

    /// <summary>Destroys the current stage and builds the stage of the profile's level.</summary>
    public IEnumerator<Wait> LoadLevel(bool next)
    {
        _ = next;
        // A reward whose flight never ran is paid before the level's values are cleared.
        SettleReward();
        inZoom = false;
        enemyZoom = false;
        IsGameplay = false;
        LevelEnded = false;
        if (pathCreator is not null)
        {
            pathCreator.onMove = false;
            // The last level's route ran through that level's walls; it has no place on this board.
            pathCreator.ClearRoute();
        }
        TempMoney = 0;
        TempKillEnemy = 0;
        TempKillBase = 0;

        if (levelController is not null && !levelController.Object.IsDestroyed)
        {
            levelController.Object.Destroy();
        }
        else
        {
            environment = World.CreateObject("Environment", objectParent);
        }
        var stage = StageNumberFor(Level, World.Random);
        yield return Engine.Wait.NextPhysicsStep;

        if (environment is not null && !environment.IsDestroyed) environment.Destroy();
        environment = StageLoader.Instantiate(World, stage, objectParent);
        yield return Engine.Wait.NextPhysicsStep;

        levelController = environment?.Get<LevelController>();
        levelController?.Init();
        yield return Engine.Wait.NextPhysicsStep;
    }

    /// <summary>The stage for a level: its own number up to the last stage, a random one of the first 49 beyond.</summary>
    public static int StageNumberFor(int level, RandomSource random)
        => level > Const.TOTAL_LEVEL ? random.Range(1, Const.TOTAL_LEVEL) : Math.Max(1, level);

    public IEnumerator<Wait> RetryLevel()
    {
        TempMoney = 0;
        IsGameplay = false;
        yield return Engine.Wait.For(LoadLevel(false));
    }

    public IEnumerator<Wait> SkipLevel()
    {
        AddLatestLevel();
        yield return Engine.Wait.For(LoadLevel(true));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> scaled seconds; start it on the game manager so it outlives the caller.</summary>
    public IEnumerator<Wait> Wait(Action callback, float time)
    {
        yield return Engine.Wait.Seconds(time);
        callback();
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> real seconds.</summary>
    public IEnumerator<Wait> Wait(Action callback, float time, bool isRealtime)
    {
        _ = isRealtime;
        yield return Engine.Wait.RealSeconds(time);
        callback();
    }

    /// <summary>Runs <paramref name="callback"/> after a scaled delay on the game manager.</summary>
    public void RunLater(Action callback, float time) => StartRoutine(Wait(callback, time));

    public void WinGame()
    {
        // A level pays once: the first result stands.
        if (LevelEnded) return;
        LevelEnded = true;
        IsGameplay = false;
        World.Log.Info("Win Game");
        if (levelController is not null && levelController.group.Count > 0)
        {
            foreach (var soldier in levelController.group[0].allCharacter)
            {
                soldier.PlayWin();
            }
        }
        TempMoney = 500 + 10 * TempKillEnemy + 50 * TempKillBase;
        RequestScreen(UISTATE.WIN, 3);
        // One save holds the next level and the reward, which the win screen then flies in.
        rewardInFlight = TempMoney;
        AddLatestLevel();
    }

    public void LoseGame()
    {
        if (LevelEnded) return;
        LevelEnded = true;
        IsGameplay = false;
        TempMoney = 50 + 10 * TempKillEnemy;
        OweReward(TempMoney);
        RequestScreen(UISTATE.LOSE, 0);
        World.Log.Info("Lose Game");
    }

    public void FinishGame()
    {
        if (IFinishGame is { IsRunning: true }) StopRoutine(IFinishGame);
        IFinishGame = StartRoutine(FinishSequence());
    }

    private IEnumerator<Wait> FinishSequence()
    {
        yield return Engine.Wait.Seconds(3.5f);
        AddLatestLevel();
        RequestScreen(UISTATE.WIN, 0);
    }

    public void AddLatestLevel() => Level = SaturatingAdd(Level, 1);

    /// <summary>Adds without wrapping past the largest integer, so a huge stored value cannot turn negative.</summary>
    public static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    public void StartGame()
    {
        RunLater(() =>
        {
            screens?.SetActiveTutorial(false);
            Tutorial = false;
        }, 2f);
    }

    public void GetMoney(int star)
    {
        TempMoney = star switch
        {
            0 => World.Random.Range(1, 100),
            1 => World.Random.Range(150, 250),
            2 => World.Random.Range(300, 450),
            3 => World.Random.Range(450, 800),
            _ => TempMoney,
        };
    }

    public void ZoomInCamera()
    {
        if (cam is null) return;
        IsGameplay = true;
        cam.Node.MoveTo(new Vector3(0, 30, -5), 0.7f).InRealTime().WhenDone(() => World.Time.TimeScale = 1);
    }

    public void ZoomOutCamera()
    {
        if (cam is null) return;
        IsGameplay = false;
        cam.Node.MoveTo(new Vector3(0, 30, -5), 0.7f).InRealTime();
    }

    /// <summary>The near play view, and the far one for boards of 147 tiles or more.</summary>
    /// <summary>How steeply the play view looks down, in degrees.</summary>
    public const float PlayViewPitch = 62f;

    public static Vector3 PlayViewFor(int tiles) => tiles < 147 ? new Vector3(0, 78.57f, -46.49f) : new Vector3(0, 120.06f, -56.6f);

    /// <summary>
    /// Starts play on the level behind the menu: the camera glides to the play view and every unit's
    /// agent is switched on. The menu's play button does this together with its screen change.
    /// </summary>
    public void EnterPlayView()
    {
        playViewActive = true;
        var level = levelController;
        if (cam is not null)
        {
            var tiles = level?.tiles?.tiles.Length ?? 0;
            cam.Node.MoveTo(PlayViewFor(tiles), 1f).WithEase(Ease.Linear).WithDelay(0.75f);
            cam.Node.RotateTo(new Vector3(PlayViewPitch, 0, 0), 0.75f).WithEase(Ease.Linear);
        }
        Chronos.WaitOnSecond(World, () => World.Settings.ShadowDistance = 200, 1.5f);
        level?.EnableAgentCharacter();
    }

    public static float CalcVertivalFOV(float hFOVInDeg, float aspectRatio)
        => 2f * MathF.Atan(MathF.Tan(hFOVInDeg * 0.017453292f * 0.5f) / aspectRatio) * 57.29578f;

    private void RequestScreen(UISTATE state, float delay)
    {
        if (screens is not null)
        {
            screens.UIState(state, delay);
            return;
        }
        // No result screens yet: show the outcome in the log and play on after a pause.
        World.Log.Info($"Level result: {state}, reward {TempMoney}");
        StartRoutine(RebuildAfterResult(delay + 2f));
    }

    private IEnumerator<Wait> RebuildAfterResult(float pause)
    {
        yield return Engine.Wait.RealSeconds(pause);
        SettleReward();
        yield return Engine.Wait.For(LoadLevel(false));
    }
}
