/*
 * Runs the quit prompt, which UIManager brings up when back is pressed on the menu. Enabling it
 * plays the open motion; cancelling, by button or by another back press, plays the close motion
 * while UIState waits CancelSeconds before swapping the menu in.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The quit prompt over the menu: cancel goes back to the menu, confirm ends the game.</summary>
public sealed class UILeave : Component
{
    public const float CancelSeconds = 0.33f;

    public MotionController? anim;
    public UiButton? cancel;
    public UiButton? confirm;

    protected override void OnStarted()
    {
        anim = Object.Get<MotionController>();
        if (cancel is not null) cancel.Clicked += Cancel;
        if (confirm is not null) confirm.Clicked += Confirm;
    }

    protected override void OnEnabled()
    {
        anim ??= Object.Get<MotionController>();
        ScreenMotion.Play(anim, ScreenMotion.Open);
    }

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
    }

    public void Cancel()
    {
        ScreenFeedback.Decline(World);
        ScreenMotion.Play(anim, ScreenMotion.Close);
        // The input blocker goes up at once, so further back presses are ignored until the menu
        // shows.
        UIManager.InstanceIn(World)?.UIState(UISTATE.MENU, CancelSeconds);
    }

    public void Confirm()
    {
        World.Settings.Quit();
    }
}
