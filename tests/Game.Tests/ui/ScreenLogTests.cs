namespace RouteSiege.Game.Tests;

/// <summary>The screen lines the real-window test waits on: each comes once its screen truly takes touches.</summary>
public class ScreenLogTests
{
    [Fact]
    public void A_first_level_played_through_reports_each_screen_as_it_opens()
    {
        using var ui = UiHarness.Start(toMenu: false);
        ui.RunUntil(() => ui.ScreenLines().Contains("Screen MENU open"), 10f);
        // Not before the pop-in has ended: the menu's own motion is over when the line is written.
        Assert.False(ui.Screens.uiMenu!.anim!.Enabled);

        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.RunUntil(() => ui.ScreenLines().Contains("Screen tutorial shown"), 5f);
        Assert.True(ui.Screens.tutorial!.ActiveSelf);
        ui.Screens.CloseTutorial();

        ui.Game.WinGame();
        ui.RunUntil(() => ui.ScreenLines().Contains("Screen WIN open"), 10f);
        ui.Tap(((UIWin)ui.Screens.uiWin!).cont!);
        ui.RunUntil(() => ui.ScreenLines().Contains("Screen transition done"), 10f);

        Assert.Equal(
        [
            "Screen MENU shown", "Screen MENU open", "Screen INGAME shown", "Screen tutorial shown", "Screen tutorial closed",
            "Screen WIN shown", "Screen WIN open", "Screen MENU shown", "Screen MENU open", "Screen transition done",
        ], ui.ScreenLines());
        Assert.False(ui.Screens.transition!.ActiveSelf);
    }
}
