using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Owns every screen. At start-up it makes them from their templates behind the loading screen, then shows
/// the menu. <see cref="UIState"/> raises the input blocker at once and swaps the screens of the new state
/// after a delay of real seconds (never inside the call). It also reads the back key, starts the fade
/// transitions, shows the first-play tutorial and pauses play.
/// </summary>
public sealed class UIManager : Singleton<UIManager>, IScreenRouter
{
    public const float TutorialDelay = 1.75f;
    public const float MenuDelay = 0.4f;

    public SceneNode? canvas;
    public SceneObject? loadingScreen;
    public SceneObject? mainMenu;
    public SceneObject? gameplay;
    public SceneObject? leave;
    public SceneObject? win;
    public SceneObject? lose;
    public SceneObject? shop;
    public SceneObject? settings;
    public SceneObject? raycast;
    public SceneObject? transition;
    public SceneObject? tutorial;
    public SceneObject? pause;
    public UILoading? uiLoading;
    public UIMenu? uiMenu;
    public UIGameplay? uiGameplay;
    public UILeave? uiLeave;
    public IScreenUI? uiWin;
    public IScreenUI? uiLose;
    public UITransition? uiTransition;
    public UISettings? uiSettings;
    public UITutorial? uiTutorial;
    public UIPause? uiPause;
    public UISTATE currState = UISTATE.MENU;

    /// <summary>How long a missing result screen leaves the result on view before going back to the menu.</summary>
    public const float MissingResultPause = 1.5f;

    /// <summary>Set once the start-up has handed over to the menu.</summary>
    public bool StartupDone { get; private set; }

    public bool IsHudActive =>
        gameplay is { ActiveInHierarchy: true } && !(pause?.ActiveSelf ?? false) && !(transition?.ActiveSelf ?? false);

    protected override void OnStarted() => StartRoutine(Preload());

    protected override void OnFrame()
    {
        if (!World.Input.BackPressed) return;
        if (raycast is null || raycast.ActiveSelf) return;
        // Before the menu first shows, the loading screen owns the game.
        if (loadingScreen is { ActiveSelf: true }) return;
        switch (currState)
        {
            case UISTATE.MENU:
                ScreenFeedback.Pulse(World);
                UIState(UISTATE.LEAVE, 0);
                break;
            case UISTATE.LEAVE:
                uiLeave?.Cancel();
                break;
            case UISTATE.SETTINGS:
                uiSettings?.Accept();
                break;
        }
    }

    /// <summary>Runs the start-up again, as at the first frame.</summary>
    public void Init() => StartRoutine(Preload());

    public IEnumerator<Wait> Preload()
    {
        if (loadingScreen is null || loadingScreen.IsDestroyed)
        {
            yield return Wait.For(PreLoader.Load(World, ScreenTemplates.PathOf(ScreenTemplates.Loading), o => loadingScreen = o, canvas, true));
        }
        else
        {
            loadingScreen.SetActive(true);
        }
        uiLoading = PreLoader.Get<UILoading>(loadingScreen);
        Bar(0.1f);
        yield return Wait.For(LoadHidden(ScreenTemplates.MainMenu, o => mainMenu = o));
        MoveToFront(loadingScreen);
        yield return Wait.For(LoadHidden(ScreenTemplates.Gameplay, o => gameplay = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Tutorial, o => tutorial = o));
        Bar(0.1f);
        yield return Wait.For(LoadHidden(ScreenTemplates.Shop, o => shop = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Settings, o => settings = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Win, o => win = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Lose, o => lose = o));
        Bar(0.1f);
        yield return Wait.For(LoadHidden(ScreenTemplates.Leave, o => leave = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Pause, o => pause = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Transition, o => transition = o));
        yield return Wait.For(LoadHidden(ScreenTemplates.Raycast, o => raycast = o));
        Bar(0.1f);
        uiMenu = PreLoader.Get<UIMenu>(mainMenu);
        uiGameplay = PreLoader.Get<UIGameplay>(gameplay);
        uiLeave = PreLoader.Get<UILeave>(leave);
        uiWin = PreLoader.Get<IScreenUI>(win);
        uiLose = PreLoader.Get<IScreenUI>(lose);
        uiTutorial = PreLoader.Get<UITutorial>(tutorial);
        Bar(0.1f);
        uiSettings = PreLoader.Get<UISettings>(settings);
        uiTransition = PreLoader.Get<UITransition>(transition);
        uiPause = PreLoader.Get<UIPause>(pause);
        Bar(0.1f);
        yield return Wait.NextPhysicsStep;
        Bar(0.3f);
        yield return Wait.NextPhysicsStep;

        var audio = AudioManager.InstanceIn(World);
        if (audio is not null) yield return Wait.For(audio.Preload());
        var game = GameManager.InstanceIn(World);
        if (game is not null) yield return Wait.For(game.Preload());

        uiSettings?.Init();
        uiPause?.Init();
        Bar(0.1f);
        yield return Wait.Seconds(1f);

        uiLoading?.FadeAnimation();
        UIState(UISTATE.MENU, MenuDelay);
        yield return Wait.Seconds(MenuDelay);
    }

    /// <summary>Raises the input blocker now and shows the screens of <paramref name="state"/> after <paramref name="duration"/> real seconds.</summary>
    public void UIState(UISTATE state, float duration)
    {
        var stage = GameManager.InstanceIn(World)?.environment;
        if (stage is not null && !stage.IsDestroyed) stage.SetActive(true);
        RaycastTarget(true);
        Chronos.WaitOnRealtimeSecond(World, () => ShowState(state), duration);
    }

    /// <summary>Shows the fade and starts the menu transition, which rebuilds the level and ends on the menu.</summary>
    public void StartTransition(float delay, bool loadStage)
    {
        if (uiTransition is null) return;
        transition?.SetActive(true);
        uiTransition.StartTransition(loadStage, delay);
    }

    /// <summary>Shows the fade and starts the play transition, which rebuilds the level and ends in play.</summary>
    public void StartTransition(bool loadStage, float delay)
    {
        if (uiTransition is null) return;
        transition?.SetActive(true);
        uiTransition.StartTransition(delay, loadStage);
    }

    public void RaycastTarget(bool act) => raycast?.SetActive(act);

    /// <summary>True shows the tutorial overlay; false leaves it as it is.</summary>
    public void SetActiveTutorial(bool act)
    {
        if (act) tutorial?.SetActive(true);
    }

    /// <summary>Closes the tutorial overlay if it is up (a touch on the board does).</summary>
    public void CloseTutorial()
    {
        if (tutorial is { ActiveSelf: true }) uiTutorial?.Close();
    }

    /// <summary>A base fell: the HUD counts it.</summary>
    public void UpdateHud() => uiGameplay?.UpdateUI();

    /// <summary>Stops time and shows the pause screen, during play only.</summary>
    public void Pause()
    {
        if (currState != UISTATE.INGAME || pause is null || uiPause is null || pause.ActiveSelf) return;
        if (raycast is { ActiveSelf: true }) return;
        World.Settings.TimeScale = 0f;
        pause.SetActive(true);
        uiPause.EnableUI();
    }

    private void ShowState(UISTATE state)
    {
        switch (state)
        {
            case UISTATE.MENU:
                uiMenu?.EnableUI();
                Hide(loadingScreen);
                Hide(leave);
                Hide(pause);
                Show(mainMenu);
                Hide(gameplay);
                Hide(tutorial);
                Hide(shop);
                Hide(settings);
                Hide(win);
                Hide(lose);
                StartupDone = true;
                break;
            case UISTATE.LEAVE:
                Show(leave);
                Hide(mainMenu);
                break;
            case UISTATE.INGAME:
                uiGameplay?.EnableUI();
                if (GameManager.InstanceIn(World) is { Tutorial: true }) Chronos.WaitOnSecond(World, ShowFirstTutorial, TutorialDelay);
                World.Settings.TimeScale = 1f;
                Hide(win);
                Hide(lose);
                Hide(mainMenu);
                Hide(pause);
                Show(gameplay);
                Hide(shop);
                break;
            case UISTATE.SETTINGS:
                Show(settings);
                Hide(mainMenu);
                break;
            case UISTATE.WIN:
                uiWin?.EnableUI();
                World.Settings.TimeScale = 1f;
                Hide(pause);
                Hide(tutorial);
                Hide(gameplay);
                Show(win);
                Hide(lose);
                if (win is null) ResultWithoutScreen(won: true);
                break;
            case UISTATE.LOSE:
                Show(lose);
                uiLose?.EnableUI();
                World.Settings.TimeScale = 1f;
                Hide(pause);
                Hide(tutorial);
                Hide(gameplay);
                Hide(win);
                if (lose is null) ResultWithoutScreen(won: false);
                break;
            case UISTATE.SHOP:
                World.Settings.TimeScale = 1f;
                Hide(mainMenu);
                Hide(win);
                Hide(lose);
                Show(shop);
                shop?.Get<UIShop>()?.Open();
                break;
        }
        currState = state;
        RaycastTarget(false);
        ScreenLog.Shown(World, state);
    }

    private void ShowFirstTutorial()
    {
        var game = GameManager.InstanceIn(World);
        // Left home before it came up: keep it for the next play.
        if (game is null || currState != UISTATE.INGAME || gameplay is not { ActiveSelf: true }) return;
        tutorial?.SetActive(true);
        game.Tutorial = false;
        ScreenLog.Tutorial(World, shown: true);
    }

    /// <summary>No result screen in this build: pay the reward and go back to the menu, so play never stalls.</summary>
    private void ResultWithoutScreen(bool won)
    {
        var game = GameManager.InstanceIn(World);
        World.Log.Warning($"There is no {(won ? "win" : "lose")} screen; the reward is paid and the menu comes back.");
        game?.SettleReward();
        StartTransition(MissingResultPause, won);
    }

    private void Bar(float step) => uiLoading?.AddLoadingBar(step);

    private IEnumerator<Wait> LoadHidden(string name, Action<SceneObject?> into)
        => PreLoader.Load(World, ScreenTemplates.PathOf(name), into, canvas, false);

    private static void Show(SceneObject? screen) => screen?.SetActive(true);

    private static void Hide(SceneObject? screen) => screen?.SetActive(false);

    /// <summary>Re-parents to the end of the siblings, so it draws (and takes touches) above them.</summary>
    private static void MoveToFront(SceneObject? screen)
    {
        var parent = screen?.Node.Parent;
        if (screen is null || parent is null) return;
        screen.Node.SetParent(null, keepWorldPosition: false);
        screen.Node.SetParent(parent, keepWorldPosition: false);
    }
}
