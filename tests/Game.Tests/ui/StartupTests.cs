/*
 * Drives a fresh profile from the loading screen to the main menu and checks what the player sees
 * there. The harness starts without its usual run to the menu, so the loading phase can be
 * observed before startup completes.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class StartupTests
{
    [Fact]
    public void A_fresh_profile_starts_on_the_loading_screen_and_reaches_the_menu_over_the_stage()
    {
        using var ui = UiHarness.Start(toMenu: false);
        ui.Frames(3);
        Assert.Equal(["loading"], ui.VisibleScreens());
        Assert.StartsWith("Loading", ui.Screens.uiLoading!.loading!.Text);

        ui.RunUntil(() => ui.Screens.StartupDone, 10f);
        ui.Frames(1);

        // The list also covers the raycast blocker, so an exact match proves it is down too.
        Assert.Equal(["menu"], ui.VisibleScreens());
        Assert.Equal(UISTATE.MENU, ui.Screens.currState);
        var menu = ui.Screens.uiMenu!;
        Assert.Equal("Lvl 1", menu.level!.Text);
        Assert.Equal("100", menu.money!.Text);
        Assert.Equal("<sprite=39> 500", menu.priceTroop!.Text);
        Assert.Equal("<sprite=39> 500", menu.priceTotalTroop!.Text);
        Assert.Equal("Lvl 1", menu.levelTroop!.Text);
        Assert.Equal("Lvl 1", menu.levelTotalTroop!.Text);
        // With 100 money against a price of 500, neither upgrade can be bought.
        Assert.False(menu.upgradeTroop!.Interactable);
        Assert.False(menu.upgradeTotalTroop!.Interactable);
        var level = ui.Game.levelController;
        Assert.NotNull(level);
        Assert.NotEmpty(level.group);
        Assert.NotEmpty(level.enemyBase);
    }
}
