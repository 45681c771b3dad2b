using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// A full-screen fade that covers the game while the level is rebuilt or the state changes. Waits and fades
/// run on real time, so a transition also completes while the time scale is 0.
/// </summary>
public sealed class UITransition : Component
{
    public const float FadeInSeconds = 0.3f;
    public const float SettleSeconds = 0.1f;
    public const float FadeOutSeconds = 0.7f;
    public const float StateFadeSeconds = 0.3f;

    public UiImage? background;

    private RoutineHandle? running;

    /// <summary>Whether a transition is under way.</summary>
    public bool IsRunning => running is { IsRunning: true };

    /// <summary>The menu transition: fade out, rebuild the level, fade in on the main menu.</summary>
    public void StartTransition(bool retry, float delay) => Run(MenuTransition(delay, retry));

    /// <summary>The play transition: fade out, rebuild the level, fade in straight into play.</summary>
    public void StartTransition(float delay, bool retry) => Run(PlayTransition(retry, delay));

    /// <summary>Fades out, switches to <paramref name="state"/>, fades in; the level stays as it is.</summary>
    public void StartTransition(UISTATE state) => Run(StateTransition(state));

    private void Run(IEnumerator<Wait> routine)
    {
        if (running is { IsRunning: true }) StopRoutine(running);
        running = StartRoutine(routine);
    }

    private IEnumerator<Wait> MenuTransition(float delay, bool retry)
    {
        yield return Wait.For(CoverAndRebuild(delay, retry));
        UIManager.InstanceIn(World)?.UIState(UISTATE.MENU, 0);
        yield return Wait.RealSeconds(SettleSeconds);
        Uncover(FadeOutSeconds, null);
    }

    private IEnumerator<Wait> PlayTransition(bool retry, float delay)
    {
        yield return Wait.For(CoverAndRebuild(delay, retry));
        UIManager.InstanceIn(World)?.UIState(UISTATE.INGAME, 0);
        var game = GameManager.InstanceIn(World);
        if (game?.cam is { } cam)
        {
            Tweens.Stop(cam.Node);
            var tiles = game.levelController?.tiles?.tiles.Length ?? 0;
            cam.Node.Position = GameManager.PlayViewFor(tiles);
            cam.Node.EulerAngles = new Vector3(GameManager.PlayViewPitch, 0, 0);
        }
        yield return Wait.RealSeconds(SettleSeconds);
        Uncover(FadeOutSeconds, StartPlay);
    }

    private IEnumerator<Wait> StateTransition(UISTATE state)
    {
        Cover(StateFadeSeconds);
        yield return Wait.RealSeconds(StateFadeSeconds);
        Covered();
        UIManager.InstanceIn(World)?.UIState(state, 0);
        Uncover(StateFadeSeconds, null);
    }

    private IEnumerator<Wait> CoverAndRebuild(float delay, bool retry)
    {
        yield return Wait.RealSeconds(delay);
        Cover(FadeInSeconds);
        yield return Wait.RealSeconds(FadeInSeconds);
        Covered();
        var game = GameManager.InstanceIn(World);
        if (game is not null) yield return Wait.For(game.LoadLevel(!retry));
    }

    private void Cover(float seconds)
    {
        if (background is null) return;
        Tweens.Stop(background);
        background.FadeTo(1f, seconds).InRealTime();
    }

    // The fade began moving a frame after it was made, so its last frame may still be due: nothing
    // behind may change before the screen is fully covered.
    private void Covered()
    {
        if (background is not null) Tweens.Stop(background, complete: true);
    }

    private void Uncover(float seconds, Action? then)
    {
        if (background is null)
        {
            Finish(then);
            return;
        }
        Tweens.Stop(background);
        background.FadeTo(0f, seconds).InRealTime().WhenDone(() => Finish(then));
    }

    private void Finish(Action? then)
    {
        Object.SetActive(false);
        then?.Invoke();
        ScreenLog.TransitionDone(World);
    }

    private void StartPlay()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null) return;
        game.IsGameplay = false;
        if (game.pathCreator is not null) game.pathCreator.onMove = false;
        game.levelController?.EnableAgentCharacter();
    }
}
