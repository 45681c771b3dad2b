/*
 * Checks how screen changes are requested, delayed and completed, and what the back key does in
 * each state. UIState only raises the raycast blocker and schedules the change; currState and the
 * visible screens follow once frames are stepped. Every test therefore steps the harness clock
 * between a request and its result. Each one builds its own game, so no state carries over.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class StateMachineTests
{
    [Fact]
    public void A_state_change_raises_the_blocker_at_once_and_swaps_screens_on_a_later_frame()
    {
        using var ui = UiHarness.Start();

        // A delay of 0 is still not immediate: until a frame is stepped, only the blocker has
        // changed.
        ui.Screens.UIState(UISTATE.SETTINGS, 0);

        Assert.True(ui.Screens.raycast!.ActiveSelf);
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);
        Assert.False(ui.Screens.settings!.ActiveSelf);
        ui.PressBack(); // the blocker is up: ignored, and the change lands in the same frames
        // Neither "leave" nor "raycast" may be listed, so this shows both that the back press was
        // dropped and that the blocker came down.
        Assert.Equal(["settings"], ui.VisibleScreens());
        Assert.Equal(UISTATE.SETTINGS, ui.Screens.currState);
    }

    [Fact]
    public void The_blocker_takes_every_touch_aimed_at_the_screens_below()
    {
        using var ui = UiHarness.Start();
        // The one-second delay keeps the blocker up, and no frame is stepped before the hit test
        // at the play button's centre.
        ui.Screens.UIState(UISTATE.MENU, 1f);
        var play = ui.Screens.uiMenu!.play!;
        var hit = ui.World.GetSystem<UiSystem>().HitTest(play.Rect.TouchRect.Center);
        Assert.IsType<UiBlocker>(hit);
    }

    [Fact]
    public void A_delayed_change_counts_real_seconds_so_it_completes_while_time_stands_still()
    {
        using var ui = UiHarness.Start();
        ui.World.Settings.TimeScale = 0f;

        ui.Screens.UIState(UISTATE.SETTINGS, 0.5f);
        // The two runs bracket the 0.5 s delay: at 0.45 s nothing has opened, at 0.55 s it must
        // have. With a time scale of 0, a delay counted in game time would never end.
        ui.Run(0.45f);
        Assert.False(ui.Screens.settings!.ActiveSelf);
        ui.Run(0.1f);

        Assert.True(ui.Screens.settings.ActiveSelf);
        Assert.False(ui.Screens.raycast!.ActiveSelf);
    }

    [Fact]
    public void Each_pending_change_hides_the_blocker_when_it_lands_and_the_last_one_wins()
    {
        using var ui = UiHarness.Start();
        ui.Screens.UIState(UISTATE.SETTINGS, 0.2f);
        ui.Screens.UIState(UISTATE.MENU, 0.4f);
        // At 0.3 s only the 0.2 s change has landed, and it lowers the blocker although the 0.4 s
        // change is still pending. At 0.5 s the second has landed as well.
        ui.Run(0.3f);
        Assert.Equal(UISTATE.SETTINGS, ui.Screens.currState);
        Assert.False(ui.Screens.raycast!.ActiveSelf);
        ui.Run(0.2f);
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);
        Assert.Equal(["menu"], ui.VisibleScreens());
    }

    [Fact]
    public void Back_in_the_menu_opens_the_quit_prompt_and_cancel_returns_after_a_third_of_a_second()
    {
        using var ui = UiHarness.Start();
        // Pulses are compared with this starting count, so any from startup do not matter.
        var pulses = ui.Haptics.PulseCount;

        ui.PressBack();
        Assert.Equal(UISTATE.LEAVE, ui.Screens.currState);
        Assert.Equal(["leave"], ui.VisibleScreens());
        Assert.Equal(pulses + 1, ui.Haptics.PulseCount);

        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        ui.Tap(ui.Screens.uiLeave!.cancel!);
        Assert.Equal("Decline", ui.Played().Last());
        Assert.Equal(ScreenMotion.Close, ui.Screens.leave!.Get<MotionController>()!.CurrentStateName);
        // The tap itself steps four frames, about 0.07 s, so at most 0.32 s have passed since the
        // cancel here. The next 0.1 s carries it past a third of a second.
        ui.Run(0.25f);
        Assert.Equal(UISTATE.LEAVE, ui.Screens.currState);
        ui.Run(0.1f);
        Assert.Equal(["menu"], ui.VisibleScreens());
        Assert.False(ui.World.Settings.QuitRequested);
    }

    [Fact]
    public void Back_in_the_quit_prompt_cancels_it_and_confirm_quits()
    {
        using var ui = UiHarness.Start();
        ui.PressBack();
        ui.Run(0.5f);
        ui.PressBack();
        ui.Run(0.4f);
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);

        ui.PressBack();
        ui.Run(0.5f);
        // Counted just before the tap, so the equality below shows that confirm plays no clip,
        // unlike cancel with its "Decline".
        var played = ui.Played().Count;
        ui.Tap(ui.Screens.uiLeave!.confirm!);
        Assert.True(ui.World.Settings.QuitRequested);
        Assert.Equal(played, ui.Played().Count);
    }

    [Fact]
    public void Back_in_settings_accepts_them()
    {
        using var ui = UiHarness.Start();
        ui.Screens.UIState(UISTATE.SETTINGS, 0);
        ui.Run(0.5f);
        ui.PressBack();
        Assert.Equal("Accept", ui.Played().Last());
        ui.Run(0.55f);
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);
        Assert.Equal(["menu"], ui.VisibleScreens());
    }

    [Theory]
    [InlineData(UISTATE.INGAME)]
    [InlineData(UISTATE.WIN)]
    [InlineData(UISTATE.LOSE)]
    [InlineData(UISTATE.SHOP)]
    public void Back_does_nothing_in_play_results_and_shop(UISTATE state)
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        // Setting currState directly bypasses UIState, so the menu stays on screen and only the
        // state seen by the back key changes. That is why the visible screens are compared with
        // those before the press.
        ui.Screens.currState = state;
        var pulses = ui.Haptics.PulseCount;
        var visible = ui.VisibleScreens();

        ui.PressBack();
        ui.Run(0.5f);

        Assert.Equal(state, ui.Screens.currState);
        Assert.Equal(visible, ui.VisibleScreens());
        Assert.Equal(pulses, ui.Haptics.PulseCount);
    }

    [Fact]
    public void Back_during_the_loading_screen_is_ignored()
    {
        using var ui = UiHarness.Start(toMenu: false);
        // Waits only until the blocker object exists, which is before startup is done; the asserts
        // below need it to be set.
        ui.RunUntil(() => ui.Screens.raycast is not null, 10f);
        ui.PressBack();
        ui.Frames(2);
        Assert.False(ui.Screens.leave!.ActiveSelf);
        Assert.False(ui.Screens.raycast!.ActiveSelf);
        ui.RunUntil(() => ui.Screens.StartupDone, 10f);
        // Half a second more would reveal a quit prompt that the early press had merely postponed.
        ui.Run(0.5f);
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);
        Assert.Equal(["menu"], ui.VisibleScreens());
    }

    [Fact]
    public void Show_tutorial_true_shows_it_and_false_leaves_a_shown_one_alone()
    {
        using var ui = UiHarness.Start();
        ui.Screens.SetActiveTutorial(false);
        Assert.False(ui.Screens.tutorial!.ActiveSelf);
        ui.Screens.SetActiveTutorial(true);
        // Passing false does not hide a tutorial already shown, so callers cannot use this method
        // to close it.
        ui.Screens.SetActiveTutorial(false);
        Assert.True(ui.Screens.tutorial.ActiveSelf);
    }
}
