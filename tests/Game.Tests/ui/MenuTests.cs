/*
 * Exercises the main menu's two upgrades, their labels and coin animation, and the way into
 * settings and back. Each test starts a harness with a chosen profile, acts by tapping or by
 * calling the menu's methods, and compares the game's values, the label texts, the sounds played
 * and, for a purchase, the stored profile. Prices follow from the current level, so the starting
 * money decides which purchases are possible.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class MenuTests
{
    [Fact]
    public void Buying_a_troop_level_with_exactly_enough_coins_replaces_the_squad_and_saves_at_once()
    {
        // 500 is the price at level 1. The next troop level costs 1K and the other upgrade 500, so
        // with nothing left both buttons must go dead.
        using var ui = UiHarness.Start(p => p.money = 500);
        var menu = ui.Screens.uiMenu!;
        var oldSquad = ui.Game.levelController!.group[0];
        Assert.True(menu.upgradeTroop!.Interactable);

        ui.Tap(menu.upgradeTroop);

        Assert.Equal(0, ui.Game.Money);
        Assert.Equal(2, ui.Game.UpgradeTroop);
        Assert.Contains("\"upgradeTroop\":2", ui.StoredProfile());
        Assert.Contains("\"money\":0", ui.StoredProfile());
        Assert.Equal("Lvl 2", menu.levelTroop!.Text);
        Assert.Equal("<sprite=39> 1K", menu.priceTroop!.Text);
        Assert.Equal("0", menu.money!.Text);
        Assert.False(menu.upgradeTroop.Interactable);
        Assert.False(menu.upgradeTotalTroop!.Interactable);
        Assert.Equal("BuyButton", ui.Played().Last());

        // The new level needs a new squad, and the old one has to be destroyed and leave the list,
        // or two would stand on the board.
        var newSquad = Assert.Single(ui.Game.levelController.group);
        Assert.NotSame(oldSquad, newSquad);
        Assert.True(oldSquad.Object.IsDestroyed);
    }

    [Fact]
    public void A_purchases_coins_leave_the_counter_and_land_in_the_card_it_bought()
    {
        using var ui = UiHarness.Start(p => p.money = 5000);
        var menu = ui.Screens.uiMenu!;
        var card = menu.upgradeTotalTroop!.Node.Parent!.Object.Get<UiRect>()!;
        ui.Tap(menu.upgradeTotalTroop);

        // The coins are kept in a list and reused; the active ones are those in flight.
        var flying = menu.spendCoins.Where(c => c.Object.ActiveSelf).ToList();
        Assert.Equal(CoinFlight.Coins, flying.Count);
        var counter = menu.money!.Rect.RestRect;
        Assert.All(flying, c => Assert.True(Vector2.Distance(c.RestRect.Center, counter.Center) < counter.Width, "a coin starts at the counter"));
        // Counted after the purchase's own sound, so that the one sound left over is the coins
        // landing.
        var played = ui.Played().Count;

        ui.Run(CoinFlight.SpendSeconds + 0.1f);
        Assert.All(menu.spendCoins, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal("Coin", ui.Played().Skip(played).Single());
        // Shortly after the landing the card is still in its bounce; 0.4 seconds later it must be
        // back at exactly full size.
        Assert.NotEqual(System.Numerics.Vector3.One, card.Node.LocalScale);
        ui.Run(0.4f);
        Assert.Equal(System.Numerics.Vector3.One, card.Node.LocalScale);
    }

    [Fact]
    public void Buying_troop_count_adds_soldiers_and_the_last_level_reads_max()
    {
        // 1500 covers both purchases exactly, 500 and then 1000, leaving zero at the top level.
        using var ui = UiHarness.Start(p => p.money = 1500);
        var menu = ui.Screens.uiMenu!;
        var before = ui.Game.levelController!.group[0].allCharacter.Count;

        ui.Tap(menu.upgradeTotalTroop!);
        Assert.Equal((1000, 2), (ui.Game.Money, ui.Game.UpgradeTotalTroop));
        Assert.True(ui.Game.levelController.group[0].allCharacter.Count > before);
        Assert.Equal("<sprite=39> 1K", menu.priceTotalTroop!.Text);

        ui.Tap(menu.upgradeTotalTroop!);
        Assert.Equal((0, 3), (ui.Game.Money, ui.Game.UpgradeTotalTroop));
        Assert.Equal("Lvl", menu.levelTotalTroop!.Text);
        Assert.Equal("MAX", menu.priceTotalTroop.Text);
        Assert.False(menu.upgradeTotalTroop!.Interactable);
    }

    /// <summary>
    /// The price is 500 times the current level: 19 gives 9500, shown as 9.5K, and 2 gives 1K. At
    /// the top level the number is dropped and MAX replaces the price.
    /// </summary>
    [Theory]
    [InlineData(20, 1, "Lvl", "MAX", "Lvl 1", "<sprite=39> 500")]
    [InlineData(1, 3, "Lvl 1", "<sprite=39> 500", "Lvl", "MAX")]
    [InlineData(19, 2, "Lvl 19", "<sprite=39> 9.5K", "Lvl 2", "<sprite=39> 1K")]
    public void Labels_follow_the_levels(int troop, int count, string troopLevel, string troopPrice, string countLevel, string countPrice)
    {
        using var ui = UiHarness.Start(p => (p.upgradeTroop, p.upgradeTotalTroop, p.money) = (troop, count, 1_000_000));
        var menu = ui.Screens.uiMenu!;
        Assert.Equal((troopLevel, troopPrice, countLevel, countPrice), (menu.levelTroop!.Text, menu.priceTroop!.Text, menu.levelTotalTroop!.Text, menu.priceTotalTroop!.Text));
        // With a million coins, money is no limit, so only the top level can disable a button.
        Assert.Equal(troop < UIMenu.MaxTroopLevel, menu.upgradeTroop!.Interactable);
        Assert.Equal(count < UIMenu.MaxTroopCount, menu.upgradeTotalTroop!.Interactable);
    }

    [Fact]
    public void At_the_top_level_or_without_the_coins_an_upgrade_only_clicks_and_buzzes()
    {
        using var ui = UiHarness.Start(p => (p.upgradeTroop, p.money) = (20, 100_000));
        var menu = ui.Screens.uiMenu!;
        var pulses = ui.Haptics.PulseCount;

        // The methods are called directly because the buttons may not accept a tap. The first call
        // fails on the level despite 100,000 coins, the second on the price with only 10.
        menu.UpgradeTroop();
        ui.Game.Money = 10;
        menu.UpgradeTotalTroop();

        Assert.Equal((10, 20, 1), (ui.Game.Money, ui.Game.UpgradeTroop, ui.Game.UpgradeTotalTroop));
        // Each refused call gives one pulse, two in all.
        Assert.Equal(pulses + 2, ui.Haptics.PulseCount);
        Assert.Equal(["BuyButton", "BuyButton"], ui.Played().TakeLast(2));
    }

    [Fact]
    public void The_settings_button_opens_settings_and_ok_comes_back_after_half_a_second()
    {
        using var ui = UiHarness.Start();
        ui.Tap(ui.Screens.uiMenu!.settings!);
        Assert.Equal(UISTATE.SETTINGS, ui.Screens.currState);
        Assert.Equal(["settings"], ui.VisibleScreens());

        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        ui.Tap(ui.Screens.uiSettings!.accept!);
        Assert.True(ui.Screens.raycast!.ActiveSelf, "the blocker is up while the settings close");
        Assert.Equal(ScreenMotion.Close, ui.Screens.settings!.Get<MotionController>()!.CurrentStateName);
        // The two waits fall on either side of the half second: after 0.45 the state is still
        // SETTINGS, and 0.1 later the menu is back.
        ui.Run(0.45f);
        Assert.Equal(UISTATE.SETTINGS, ui.Screens.currState);
        ui.Run(0.1f);
        Assert.Equal(["menu"], ui.VisibleScreens());
    }
}
