/*
 * Exercises the skin shop from purchase to equipping, along with the video that pays coins and the
 * repair of stored ownership. OpenShop prepares profile and preferences, walks from start-up
 * through the menu and returns the harness with the ready shop; Buy presses the button and waits
 * for the roulette to stop. The roulette is only show: skins unlock in the fixed order 3, 2, 4, 1,
 * 5, at prices rising from 4000 to 8000. Ownership is kept twice, as a flag per skin and as a
 * count, and the game reconciles the two when it loads.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class ShopTests
{
    /// <summary>The menu's skins button pressed and the shop set up and open.</summary>
    private static (UiHarness Ui, UIShop Shop) OpenShop(Action<UserData>? profile = null, Action<PreferenceStore>? flags = null)
    {
        // Start is told not to run on to the menu, so that flags can be written to the preferences
        // before start-up reads them. Profile changes go in earlier, through the callback.
        var ui = UiHarness.Start(p =>
        {
            p.tutorial = false;
            profile?.Invoke(p);
        }, toMenu: false);
        flags?.Invoke(ui.World.Preferences);
        ui.RunUntil(() => ui.Screens.StartupDone && !ui.Screens.raycast!.ActiveSelf, 10f);
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        var skins = ui.Screens.mainMenu!.Node.FindDescendant("Skins")!.Object.Get<UiButton>()!;
        ui.Tap(skins);
        var shop = ui.Screens.shop!.Get<UIShop>()!;
        // The shop is set up on its first opening, so waiting for the blocker alone could return a
        // shop whose tiles are not filled yet.
        ui.RunUntil(() => shop.IsSetUp && !ui.Screens.raycast!.ActiveSelf, 5f);
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        return (ui, shop);
    }

    /// <summary>Presses buy and waits out the roulette; returns the skin it unlocked and how long it ran.</summary>
    private static (int Skin, double Seconds) Buy(UiHarness ui, UIShop shop)
    {
        // A copy is needed because the purchase changes the game's own array, which would
        // otherwise be compared with itself.
        var before = (bool[])ui.Game.skinBought.Clone();
        // This is game time and not real time, so the returned duration follows the time scale.
        var start = ui.World.Time.Time;
        ui.Tap(shop.buySkin!);
        Assert.True(shop.IsRouletteRunning);
        ui.RunUntil(() => !shop.IsRouletteRunning, 10f);
        var seconds = ui.World.Time.Time - start;
        ui.Run(0.3f);
        // Fails unless exactly one skin went from locked to owned, so a purchase that unlocks none
        // or two is caught here.
        var unlocked = Enumerable.Range(0, before.Length).Single(i => !before[i] && ui.Game.skinBought[i]);
        return (unlocked, seconds);
    }

    /// <summary>
    /// A tile's state is read from which frame sprite its image shows: equipped, plain or locked.
    /// </summary>
    private static bool Shows(UIShop shop, int tile, int frame) => shop.skinSpr[frame].IsOn(shop.skinImg[tile]);

    [Fact]
    public void A_fresh_profile_owns_and_wears_skin_0_and_sees_five_locked_tiles_at_4000()
    {
        var (ui, shop) = OpenShop();
        // OpenShop returns a tuple, which does not dispose its parts, so each caller takes over
        // the harness this way.
        using var _ = ui;

        Assert.Equal(UISTATE.SHOP, ui.Screens.currState);
        Assert.False(ui.Screens.mainMenu!.ActiveSelf);
        Assert.True(Shows(shop, 0, UIShop.EquippedFrame));
        Assert.True(shop.skinBtn[0].IsOn && shop.skinBtn[0].Interactable);
        for (var i = 1; i < 6; i++)
        {
            Assert.True(Shows(shop, i, UIShop.LockedFrame));
            Assert.False(shop.skinBtn[i].Interactable);
            Assert.True(shop.skinButton[i].locked!.ActiveSelf);
        }
        Assert.Equal(5, shop.lockedSkin.Count);
        Assert.Equal("4000", shop.price!.Text);
        Assert.Equal("100", shop.money!.Text);
        Assert.True(shop.notEnoughMoney!.ActiveSelf);
        Assert.False(shop.soldOut!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Five_purchases_unlock_3_2_4_1_5_whatever_the_roulette_showed_pay_the_price_shown_and_sell_out(int seed)
    {
        var (ui, shop) = OpenShop(p => p.money = 40_000);
        using var _ = ui;
        // The seed changes where the highlight wanders. The unlock order must be the same for all
        // three seeds.
        ui.World.Random.Reseed(seed);
        var order = new List<int>();
        var money = 40_000;

        for (var purchase = 0; purchase < 5; purchase++)
        {
            // The price is read from the label before buying, so the test proves that the player
            // is charged what was shown.
            var shown = int.Parse(shop.price!.Text);
            Assert.Equal(UIShop.SkinPrice(purchase), shown);
            var (skin, seconds) = Buy(ui, shop);
            order.Add(skin);
            money -= shown;
            Assert.Equal(money, ui.Game.Money);
            Assert.Equal(money.ToString(), shop.money!.Text);
            Assert.Equal(skin, ui.Game.SkinUsed);
            Assert.True(shop.skinBtn[skin].IsOn && shop.skinBtn[skin].Interactable);
            Assert.True(Shows(shop, skin, UIShop.EquippedFrame));
            Assert.True(shop.skinButton[skin].particle!.ActiveSelf);
            Assert.False(shop.skinButton[skin].locked!.ActiveSelf);
            Assert.False(shop.purchasing!.ActiveSelf);
            Assert.False(ui.Screens.raycast!.ActiveSelf);
            // Four roulettes of 13 to 19 steps; the fifth is one step of a second.
            if (purchase < 4) Assert.InRange(seconds, 4.0, 4.6);
            else Assert.InRange(seconds, 1.0, 1.1);
        }

        Assert.Equal([3, 2, 4, 1, 5], order);
        // The five prices add up to 30,000, leaving 10,000 coins.
        Assert.Equal(40_000 - (4000 + 5000 + 6000 + 7000 + 8000), ui.Game.Money);
        // The count covers purchases only. Skin 0 is free and left out, so five are counted while
        // all six flags below are stored as 1.
        Assert.Equal(5, ui.Game.TotalSkin);
        Assert.Empty(shop.lockedSkin);
        Assert.True(shop.soldOut!.ActiveSelf);
        Assert.False(shop.buySkin!.Interactable);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(1, ui.World.Preferences.GetInt(GameManager.SkinBoughtKey + i)));

        // Refreshing a sold-out shop must not bring the buy button back, even though there is
        // money left.
        shop.EnableUI();
        Assert.True(shop.soldOut.ActiveSelf);
        Assert.False(shop.buySkin.Interactable);
        Assert.False(shop.notEnoughMoney!.ActiveSelf);
    }

    [Fact]
    public void The_roulette_moves_the_highlight_over_locked_tiles_only()
    {
        var (ui, shop) = OpenShop(p => p.money = 5000);
        using var _ = ui;
        // A snapshot, because the purchase removes the unlocked tile from the live list while the
        // highlight must still be checked on all five.
        var locks = shop.lockedSkin.ToArray();
        var lit = new HashSet<int>();

        ui.Tap(shop.buySkin!);
        while (shop.IsRouletteRunning)
        {
            ui.Frames(1);
            for (var i = 0; i < locks.Length; i++)
            {
                if (shop.selectedLockedSkin.IsOn(locks[i])) lit.Add(i);
            }
            // None may be lit for a moment between steps, but two at once would mean that the old
            // highlight was not cleared.
            Assert.True(locks.Count(l => shop.selectedLockedSkin.IsOn(l)) <= 1);
        }

        Assert.True(lit.Count >= 2, "the highlight moved");
        Assert.Equal("1000", shop.money!.Text);
        // Nothing stays highlighted after the roulette, not even the tile it unlocked.
        Assert.DoesNotContain(locks, l => shop.selectedLockedSkin.IsOn(l));
    }

    [Fact]
    public void Tapping_an_owned_tile_equips_it_also_the_one_worn_before_a_purchase_and_the_soldiers_change_their_look()
    {
        var (ui, shop) = OpenShop(p => p.money = 4000);
        using var _ = ui;
        Buy(ui, shop);
        // The first purchase unlocks skin 3 and puts it on without a further tap.
        Assert.Equal(3, ui.Game.SkinUsed);
        var soldiers = ui.Game.levelController!.group[0].allCharacter;
        Assert.All(soldiers, s => Assert.Contains(s.SkinnedmeshRenderer[0].Material, SkinLooks.Tiers[3]));

        ui.Tap(shop.skinBtn[0]);
        Assert.Equal(0, ui.Game.SkinUsed);
        Assert.True(Shows(shop, 0, UIShop.EquippedFrame));
        // The tile that was worn falls back to the plain frame, which means owned but not
        // equipped.
        Assert.True(Shows(shop, 3, UIShop.PlainFrame));
        Assert.All(soldiers, s => Assert.Contains(s.SkinnedmeshRenderer[0].Material, SkinLooks.Tiers[0]));
        Assert.Contains("\"skinUsed\":0", ui.StoredProfile());

        ui.Tap(shop.skinBtn[3]);
        Assert.Equal(3, ui.Game.SkinUsed);
        Assert.True(Shows(shop, 3, UIShop.EquippedFrame));
        Assert.True(Shows(shop, 0, UIShop.PlainFrame));

        // A locked tile cannot be worn.
        ui.Tap(shop.skinBtn[1]);
        Assert.Equal(3, ui.Game.SkinUsed);

        // Soldiers made afterwards take the look too.
        ui.Game.UpgradeTotalTroop = 2;
        ui.Game.levelController.GetLatestUpgrade(0);
        ui.Run(0.2f);
        Assert.All(ui.Game.levelController.group[0].allCharacter, s => Assert.Contains(s.materials[1], SkinLooks.Tiers[3]));
    }

    [Fact]
    public void The_stored_skin_dresses_the_squad_from_start_up_before_the_shop_is_ever_opened()
    {
        // One bought skin in the count, and that same skin worn; the flag set on the next line
        // agrees, so nothing needs repair.
        using var ui = UiHarness.Start(p => (p.tutorial, p.totalSkin, p.skinUsed) = (false, 1, 3), toMenu: false);
        ui.World.Preferences.SetInt(GameManager.SkinBoughtKey + 3, 1);
        ui.RunUntil(() => ui.Screens.StartupDone && !ui.Screens.raycast!.ActiveSelf, 10f);

        Assert.Equal(3, SkinLooks.Current(ui.World));
        Assert.All(ui.Game.levelController!.group[0].allCharacter, s => Assert.Contains(s.SkinnedmeshRenderer[0].Material, SkinLooks.Tiers[3]));
        // The look must come from the stored profile, since the shop has not been set up at this
        // point.
        Assert.False(ui.Screens.shop!.Get<UIShop>()!.IsSetUp);
    }

    [Fact]
    public void Too_few_coins_shows_the_indicator_and_buy_does_nothing()
    {
        // One coin short of the first price of 4000, the closest balance that must still be
        // refused.
        var (ui, shop) = OpenShop(p => p.money = 3999);
        using var _ = ui;

        Assert.True(shop.notEnoughMoney!.ActiveSelf);
        ui.Tap(shop.buySkin!);

        Assert.False(shop.IsRouletteRunning);
        Assert.Equal(3999, ui.Game.Money);
        Assert.Equal(0, ui.Game.TotalSkin);
        Assert.Equal("3999", shop.money!.Text);
    }

    [Fact]
    public void The_video_for_coins_pays_exactly_2500_in_six_arrivals_and_refreshes_the_shop()
    {
        var (ui, shop) = OpenShop(p => p.money = 1600);
        using var _ = ui;
        var video = (LocalRewardedVideo)AdsManager.InstanceIn(ui.World)!.rewardedVideo!;
        Assert.True(shop.changeBtn!.Interactable);
        Assert.True(shop.notEnoughMoney!.ActiveSelf);

        ui.Tap(shop.changeBtn);
        // Runs just past the end of the video, before sampling the balance as the coins arrive.
        ui.Run(video.videoSeconds + 0.05f);
        var steps = new List<int> { ui.Game.Money };
        for (var i = 0; i < 80; i++)
        {
            ui.Frames(1);
            if (ui.Game.Money != steps[^1]) steps.Add(ui.Game.Money);
        }

        // 2500 / 6 is 416 in whole numbers. Five arrivals bring 1600 to 3680, and the last adds
        // the remaining 420 to reach 4100.
        Assert.Equal([1600, 2016, 2432, 2848, 3264, 3680, 4100], steps);
        Assert.Equal("4100", shop.money!.Text);
        Assert.False(ui.Screens.raycast!.ActiveSelf);
        // 4100 now covers the price of 4000, so the refresh has to take the indicator down.
        Assert.False(shop.notEnoughMoney.ActiveSelf);
        // The next video is not ready yet, and the refresh says so.
        Assert.False(shop.changeBtn.Interactable);
    }

    [Fact]
    public void A_failed_video_only_refreshes_the_shop()
    {
        var (ui, shop) = OpenShop(p => p.money = 1600);
        using var _ = ui;
        ((LocalRewardedVideo)AdsManager.InstanceIn(ui.World)!.rewardedVideo!).failShows = true;

        ui.Tap(shop.changeBtn!);
        ui.Run(2f);

        // Unlike the win screen, which pays the plain reward when its video fails, the shop pays
        // nothing.
        Assert.Equal(1600, ui.Game.Money);
        Assert.Equal(UISTATE.SHOP, ui.Screens.currState);
    }

    [Fact]
    public void Home_goes_back_to_the_menu_and_the_shop_opens_again_without_a_second_set_up()
    {
        var (ui, shop) = OpenShop(p => p.money = 9000);
        using var _ = ui;
        Buy(ui, shop);

        ui.Tap(shop.backHome!);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.raycast!.ActiveSelf, 5f);
        Assert.False(ui.Screens.shop!.ActiveSelf);
        ui.Run(0.5f);
        ui.Tap(ui.Screens.mainMenu!.Node.FindDescendant("Skins")!.Object.Get<UiButton>()!);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.SHOP && !ui.Screens.raycast!.ActiveSelf, 5f);

        // Four tiles remain of five after one purchase; the balance is 9000 - 4000 = 5000, which
        // happens to equal the second price.
        Assert.Equal(4, shop.lockedSkin.Count);
        Assert.Equal("5000", shop.price!.Text);
        Assert.Equal("5000", shop.money!.Text);
        // The unlock effect belongs to the moment of purchase and must not play again on
        // reopening.
        Assert.False(shop.skinButton[3].particle!.ActiveSelf);
        Assert.Single(shop.toggleGroup!.Toggles, t => t.IsOn);
    }

    /// <summary>
    /// The columns are the stored flags by skin index, the stored count, the count after repair and
    /// the next skin sold, with -1 for none left. The next skin follows the repaired count as a
    /// position in 3, 2, 4, 1, 5. With only skin 4 owned the count is 1, so skin 2 comes next
    /// although 3 is still locked.
    /// </summary>
    [Theory]
    // Flags say skin 4 is owned, the count says none were bought: the count follows the flags.
    [InlineData("0,0,0,0,1,0", 0, 1, 2)]
    // The count says three were bought, no flag agrees: the three it paid for are unlocked.
    [InlineData("0,0,0,0,0,0", 3, 3, 1)]
    // A count beyond the shop's five: everything is owned and the shop is sold out.
    [InlineData("1,0,0,0,0,0", 9, 5, -1)]
    [InlineData("1,1,1,1,1,1", 2, 5, -1)]
    public void Stored_flags_that_disagree_with_the_count_are_repaired_without_taking_a_skin_away(string stored, int totalSkin, int repaired, int nextUnlock)
    {
        var flags = stored.Split(',').Select(int.Parse).ToArray();
        // The balance is large enough that no price can stand in the way of the purchase at the
        // end.
        var (ui, shop) = OpenShop(
            p => (p.money, p.totalSkin) = (50_000, totalSkin),
            store =>
            {
                for (var i = 0; i < flags.Length; i++) store.SetInt(GameManager.SkinBoughtKey + i, flags[i]);
            });
        using var _ = ui;

        Assert.Equal(repaired, ui.Game.TotalSkin);
        Assert.Equal(5 - repaired, shop.lockedSkin.Count);
        for (var i = 0; i < flags.Length; i++)
        {
            // Repair may add skins but must keep those the player had flagged, whatever the count
            // says.
            if (flags[i] == 1) Assert.True(ui.Game.skinBought[i]);
        }
        // After repair the flags and the count agree. Skin 0 is not counted, which is why six set
        // flags give 5.
        Assert.Equal(repaired, SkinOwnership.OwnedCount(ui.Game.skinBought));
        Assert.Contains(ui.Log.TextsAt(LogLevel.Warning), w => w.Contains("stored skins disagreed"));
        // Rows that end sold out have nothing to buy, so the test stops before the purchase.
        if (nextUnlock < 0)
        {
            Assert.True(shop.soldOut!.ActiveSelf);
            Assert.False(shop.buySkin!.Interactable);
            return;
        }
        var (skin, _) = Buy(ui, shop);
        Assert.Equal(nextUnlock, skin);
        Assert.Equal(repaired + 1, ui.Game.TotalSkin);
    }

    /// <summary>
    /// The first row wears a skin that is not owned, the next two an index outside the six skins,
    /// and the last an owned one, which must be kept.
    /// </summary>
    [Theory]
    [InlineData(4, "1,1,0,0,0,0", 0)]
    [InlineData(-2, "1,0,0,0,0,0", 0)]
    [InlineData(17, "1,0,0,0,0,0", 0)]
    [InlineData(1, "1,1,0,0,0,0", 1)]
    public void An_equipped_skin_that_is_not_owned_falls_back_to_skin_0(int skinUsed, string owned, int worn)
    {
        var flags = owned.Split(',').Select(s => s == "1").ToArray();
        // The count passed in is taken from the flags themselves, so the two agree and only the
        // worn skin can need correcting. The total must come back unchanged.
        var (total, used, _) = SkinOwnership.Reconcile(flags, SkinOwnership.OwnedCount(flags), skinUsed);
        Assert.Equal(worn, used);
        Assert.Equal(SkinOwnership.OwnedCount(flags), total);
    }
}
