using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The in-game HUD: the level, enemy bases destroyed out of all, home and pause buttons, and a hint on
/// how to play that shows during the first plays after the tutorial.
/// </summary>
public sealed class UIGameplay : Component, IScreenUI
{
    /// <summary>The hint shows while the count is at most this, so on three plays at most.</summary>
    public const int HintShowings = 2;

    public UiButton? home;
    public UiText? level;
    public UiText? baseCount;
    public SceneObject? tutorial;

    private float hintPreferredY = float.NaN;

    /// <summary>Pauses play; the pause screen itself belongs to the state machine.</summary>
    public UiButton? pause;

    /// <summary>The top bar, slid in when the HUD appears.</summary>
    public UiRect? topBar;

    private long hintShownOnFrame = -1;
    private Vector2 topBarRest;
    private bool topBarRestKnown;

    private GameManager? Game => GameManager.InstanceIn(World);

    protected override void OnStarted()
    {
        if (home is not null) home.Clicked += Home;
        if (pause is not null) pause.Clicked += Pause;
    }

    protected override void OnEnabled()
    {
        if (topBar is null) return;
        if (!topBarRestKnown)
        {
            topBarRest = topBar.Position;
            topBarRestKnown = true;
        }
        Tweens.Stop(topBar);
        topBar.Position = topBarRest + new Vector2(0, 260);
        topBar.MoveTo(topBarRest, 0.45f).WithEase(Ease.OutBack);
    }

    protected override void OnFrame()
    {
        if (tutorial is null || !tutorial.ActiveSelf) return;
        // Once a route is walked the hint has done its work and would only hide the fight.
        if (Game?.IsGameplay == true)
        {
            HideHint();
            return;
        }
        // The touch that brought the hint up (closing the tutorial) does not also take it down.
        if (World.Input.TouchWentDown && Time.FrameCount > hintShownOnFrame) HideHint();
    }

    public void EnableUI()
    {
        var game = Game;
        if (game is null) return;
        if (level is not null) level.Text = "Lvl " + game.Level.ToString(CultureInfo.InvariantCulture);
        HideHint();
        UpdateUI();
        if (game.TutorialCount <= HintShowings && !game.Tutorial)
        {
            game.TutorialCount += 1;
            ShowHint();
        }
    }

    /// <summary>The lowest edge of the top bar's widgets once it has slid in, in pixels.</summary>
    public float TopBarBottomAtRest()
    {
        if (topBar is null) return 0f;
        var now = topBar.Position;
        if (topBarRestKnown) topBar.Position = topBarRest;
        var bottom = BoardSight.LowestBottom(topBar.Object);
        topBar.Position = now;
        return bottom;
    }

    /// <summary>Called each time an enemy base falls, after it has been counted.</summary>
    public void UpdateUI()
    {
        var game = Game;
        if (baseCount is null || game is null) return;
        var bases = game.levelController?.enemyBase.Length ?? 0;
        baseCount.Text = game.TempKillBase.ToString(CultureInfo.InvariantCulture) + "/" + bases.ToString(CultureInfo.InvariantCulture);
        Tweens.Stop(baseCount.Node, complete: true);
        baseCount.Node.PunchScale(new Vector3(0.25f), 0.3f, vibrations: 6);
    }

    public void Home()
    {
        ScreenFeedback.Accept(World);
        UIManager.InstanceIn(World)?.StartTransition(0f, true);
    }

    public void Pause()
    {
        ScreenFeedback.Accept(World);
        UIManager.InstanceIn(World)?.Pause();
    }

    private void HideHint()
    {
        if (tutorial is null) return;
        Tweens.Stop(tutorial.Node);
        tutorial.SetActive(false);
    }

    private void ShowHint()
    {
        if (tutorial is null) return;
        tutorial.SetActive(true);
        if (tutorial.Get<UiRect>() is { } strip)
        {
            if (float.IsNaN(hintPreferredY)) hintPreferredY = strip.Position.Y;
            BoardSight.PlaceOverPlayView(World, strip, hintPreferredY);
        }
        hintShownOnFrame = Time.FrameCount;
        var node = tutorial.Node;
        Tweens.Stop(node);
        node.LocalScale = Vector3.One;
        node.ScaleTo(1.08f, 0.5f).WithEase(Ease.InOutSine).Cycles(-1, LoopStyle.BackAndForth);
    }
}
