/*
 * Covers the win and lose screens: the figures they show, how the reward flows into the player's
 * balance, and where the game goes next. Won and Lost set the kill counts, end the level and wait
 * until the screen accepts touches; the tests then press continue, retry or the video offer. A
 * payment is split over six coins, which CoinSteps records as the successive balances.
 * LocalRewardedVideo plays the part of the advert, and its fields let a test make it fail, close
 * early or be slow to reload.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class ResultsTests
{
    /// <summary>
    /// Starts with a known balance so that the expected sums can be written out; the default of 100
    /// gives 710 after a 610 reward.
    /// </summary>
    private static UiHarness InPlay(int money = 100)
    {
        var ui = UiHarness.Start(p => (p.tutorial, p.money) = (false, money));
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(1f);
        return ui;
    }

    /// <summary>Ends the level as won with these counts and waits for the win screen to take touches.</summary>
    private static UIWin Won(UiHarness ui, int kills = 6, int bases = 1)
    {
        // The counts must be in place before WinGame, because the level's reward comes from them.
        ui.Game.TempKillEnemy = kills;
        ui.Game.TempKillBase = bases;
        ui.Game.WinGame();
        ui.RunUntil(() => ui.Screens.currState == UISTATE.WIN && !ui.Screens.raycast!.ActiveSelf, 10f);
        // The blocker going away is not the end of the opening motion, so the wait adds the
        // screen's opening time and a margin.
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        return (UIWin)ui.Screens.uiWin!;
    }

    /// <summary>
    /// Mirrors Won for a defeat. No base count is set, so it stays at the level's own value, x0 in
    /// these tests.
    /// </summary>
    private static UILose Lost(UiHarness ui, int kills = 3)
    {
        ui.Game.TempKillEnemy = kills;
        ui.Game.LoseGame();
        ui.RunUntil(() => ui.Screens.currState == UISTATE.LOSE && !ui.Screens.raycast!.ActiveSelf, 10f);
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        return (UILose)ui.Screens.uiLose!;
    }

    /// <summary>The player's coins after each frame until they stop changing, without repeats.</summary>
    private static List<int> CoinSteps(UiHarness ui, float seconds)
    {
        // The first entry is the balance before any coin lands. Two coins landing within one frame
        // would show up as a single step.
        var steps = new List<int> { ui.Game.Money };
        for (var i = 0; i < (int)(seconds / UiHarness.Frame); i++)
        {
            ui.Frames(1);
            if (ui.Game.Money != steps[^1]) steps.Add(ui.Game.Money);
        }
        return steps;
    }

    private static LocalRewardedVideo Video(UiHarness ui) => (LocalRewardedVideo)AdsManager.InstanceIn(ui.World)!.rewardedVideo!;

    [Fact]
    public void A_won_level_shows_its_counts_and_continue_pays_610_in_five_coins_of_101_and_the_rest_then_the_menu_shows_level_2()
    {
        using var ui = InPlay();
        var win = Won(ui);

        Assert.Equal("<sprite=39> +610", win.reward!.Text);
        Assert.Equal(("x6", "x1", "1", "100"), (win.enemyTakedown!.Text, win.baseTakedown!.Text, win.level!.Text, win.playerCoin!.Text));
        Assert.Equal("Win", ui.Played().Last());

        ui.Tap(win.cont!);
        // Pressing continue drops the plus sign from the reward text, and the raycast blocker
        // comes up so that no other button can be pressed during the payment.
        Assert.Equal("<sprite=39> 610", win.reward.Text);
        Assert.True(ui.Screens.raycast!.ActiveSelf);
        var steps = CoinSteps(ui, CoinFlight.Seconds + 0.1f);

        // 610 / 6 is 101 in whole numbers. Five coins pay 101 each, 505 in all, and the sixth pays
        // the remaining 105: 605 + 105 = 710.
        Assert.Equal([100, 201, 302, 403, 504, 605, 710], steps);
        Assert.Equal("710", win.playerCoin.Text);
        Assert.Equal(6, ui.Played().Count(c => c == "Coin"));
        Assert.Contains("\"money\":710", ui.StoredProfile());
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.transition!.ActiveSelf, 10f);
        Assert.Equal("Lvl 2", ui.Screens.uiMenu!.level!.Text);
        Assert.Equal("710", ui.Screens.uiMenu.money!.Text);
        Assert.False(win.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 203, 1220)]
    [InlineData(true, 305, 1830)]
    public void A_watched_video_pays_the_doubled_or_tripled_reward_and_goes_straight_into_the_next_level(bool triple, int perCoin, int paid)
    {
        using var ui = InPlay(money: 0);
        var win = Won(ui);
        // The offer the screen drew, made certain.
        win.tripleAds = triple;
        // The screen may have picked either offer, so flag and buttons are forced to agree: index
        // 0 is the doubling button, index 1 the tripling one.
        win.watchAds[0].Object.SetActive(!triple);
        win.watchAds[1].Object.SetActive(triple);
        var video = Video(ui);

        ui.Tap(win.watchAds[triple ? 1 : 0]);
        Assert.True(video.IsShowing);
        // The video has to run its full length before it pays; the small margin carries it past
        // the end.
        ui.Run(video.videoSeconds + 0.05f);
        Assert.False(video.IsShowing);
        var steps = CoinSteps(ui, CoinFlight.Seconds + 0.1f);

        // Doubled, 1220 / 6 gives 203 a coin: 0, 203, 406, 609, 812, 1015, then 1220 with the last
        // coin taking 205. Tripled, 1830 divides evenly into six times 305.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i * perCoin).Append(paid), steps);
        Assert.Equal("<sprite=39> " + paid, win.reward!.Text);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.INGAME && !ui.Screens.transition!.ActiveSelf, 10f);
        Assert.Equal(2, ui.Game.Level);
        Assert.True(ui.Screens.gameplay!.ActiveSelf);
    }

    [Fact]
    public void A_video_that_fails_to_show_pays_the_plain_reward_and_returns_to_the_menu()
    {
        using var ui = InPlay();
        var win = Won(ui);
        Video(ui).failShows = true;

        // Which offer is showing varies, but one and only one button may be active, and Single
        // fails the test otherwise.
        ui.Tap(win.watchAds.Single(b => b.Object.ActiveSelf));
        var steps = CoinSteps(ui, CoinFlight.Seconds + 0.1f);

        Assert.Equal(710, steps[^1]);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.transition!.ActiveSelf, 10f);
        Assert.Equal(710, ui.Game.Money);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_continue_then_pays_once()
    {
        using var ui = InPlay();
        var win = Won(ui);
        var video = Video(ui);

        ui.Tap(win.watchAds.Single(b => b.Object.ActiveSelf));
        ui.Run(1f);
        ui.Tap(video.CloseButton!);
        ui.Run(1f);
        Assert.Equal(100, ui.Game.Money);
        Assert.False(win.Paid);

        ui.Tap(win.cont!);
        // The second tap must have no effect, since the first has already claimed the reward.
        ui.Tap(win.cont!);
        ui.Run(CoinFlight.Seconds + 0.1f);
        // A late reward for the abandoned video must not pay a second time.
        win.RewardedSuccess();
        ui.Run(CoinFlight.Seconds + 0.1f);

        Assert.Equal(710, ui.Game.Money);
    }

    [Fact]
    public void With_no_video_ready_the_offer_cannot_be_pressed()
    {
        using var ui = InPlay();
        var video = Video(ui);
        video.reloadSeconds = 30f;
        // Showing and closing one video leaves the next unready for 30 s, longer than Won needs,
        // so the win screen opens with nothing to offer. The null callbacks mean nobody is paid
        // for it.
        AdsManager.InstanceIn(ui.World)!.ShowRewardedVideo(null, null);
        video.Close();

        var win = Won(ui);

        var offer = win.watchAds.Single(b => b.Object.ActiveSelf);
        Assert.False(offer.Interactable);
        ui.Tap(offer);
        Assert.False(video.IsShowing);
        // Continue stays usable, so a player without a video is not stuck on the win screen.
        Assert.True(win.cont!.Interactable);
    }

    [Fact]
    public void A_reward_below_six_coins_pays_all_of_it_with_the_last_coin()
    {
        using var ui = InPlay();
        ui.Game.WinGame();
        // Overwritten after WinGame has set it and before the screen opens, which is when the
        // screen takes it up.
        ui.Game.TempMoney = 5;
        ui.RunUntil(() => ui.Screens.currState == UISTATE.WIN && !ui.Screens.raycast!.ActiveSelf, 10f);
        var win = (UIWin)ui.Screens.uiWin!;

        win.Continue();
        // Read after Continue so that only the pulses of the six landing coins are counted.
        var pulses = ui.Haptics.PulseCount;
        var steps = CoinSteps(ui, CoinFlight.Seconds + 0.1f);

        Assert.Equal(0, win.temp);
        // 5 / 6 is 0 in whole numbers, so the first five coins add nothing and the last pays all
        // 5. The coins still fly and buzz six times.
        Assert.Equal([100, 105], steps);
        Assert.Equal(6, ui.Haptics.PulseCount - pulses);
    }

    /// <summary>
    /// Each row names a way to pay, the time scale during it, the expected delay and whether a
    /// transition starts at all. Continue and retry wait in real time, so a scale of 0 does not
    /// hold them up. The video path waits in game time, so at scale 0 its transition never starts.
    /// </summary>
    [Theory]
    [InlineData("win continue", 1f, 1.0, true)]
    [InlineData("win continue", 0f, 1.0, true)]
    [InlineData("lose continue", 0f, 1.0, true)]
    [InlineData("lose retry", 0f, 1.0, true)]
    [InlineData("win video", 1f, 1.0, true)]
    [InlineData("win video", 0f, 0.0, false)]
    public void Transitions_start_a_real_second_after_a_plain_payment_and_a_scaled_second_after_a_video(string path, float timeScale, double after, bool starts)
    {
        using var ui = InPlay();
        var transition = ui.Screens.transition!;
        Action pay;
        int expected;
        if (path.StartsWith("win", StringComparison.Ordinal))
        {
            var win = Won(ui);
            // RewardedSuccess is called directly, as if a video had just finished, so the video's
            // length does not enter the measured delay.
            pay = path == "win video" ? win.RewardedSuccess : win.Continue;
            expected = ui.Game.Money + ui.Game.TempMoney * (path == "win video" ? win.Multiplier : 1);
        }
        else
        {
            var lose = Lost(ui);
            pay = path == "lose retry" ? lose.Retry : lose.Continue;
            expected = ui.Game.Money + ui.Game.TempMoney;
        }
        // Set only once the result screen is open, because a frozen clock could hold up the steps
        // that lead to it.
        ui.World.Settings.TimeScale = timeScale;
        var start = ui.World.Time.RealTime;

        pay();
        // Stays null when no transition is seen within 150 frames, which is the expected outcome
        // of the last row.
        double? startedAfter = null;
        for (var i = 0; i < 150 && startedAfter is null; i++)
        {
            ui.Frames(1);
            if (transition.ActiveSelf) startedAfter = ui.World.Time.RealTime - start;
        }

        Assert.Equal(starts, startedAfter is not null);
        if (starts) Assert.InRange(startedAfter!.Value, after, after + 0.05);
        // The coins land either way, stopped time or not.
        ui.Run(0.2f);
        Assert.Equal(expected, ui.Game.Money);
    }

    [Fact]
    public void A_lost_level_shows_its_reward_and_retry_plays_the_same_level_again()
    {
        using var ui = InPlay();
        var oldLevel = ui.Game.levelController!;
        var lose = Lost(ui, kills: 3);

        // Three kills give 80 here and none give 50 in the next test, which fits 50 plus 10 a
        // kill.
        Assert.Equal("<sprite=39> +80", lose.reward!.Text);
        Assert.Equal(("x3", "x0", "100"), (lose.enemyTakedown!.Text, lose.baseTakedown!.Text, lose.playerCoin!.Text));
        Assert.Equal("Lose", ui.Played().Last());

        ui.Tap(lose.retry!);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.INGAME && !ui.Screens.transition!.ActiveSelf, 10f);

        Assert.Equal(180, ui.Game.Money);
        Assert.Equal(1, ui.Game.Level);
        // Retry builds a fresh level and destroys the old one, so references to the old controller
        // must not be kept across it.
        Assert.NotSame(oldLevel, ui.Game.levelController);
        Assert.True(oldLevel.Object.IsDestroyed);
        Assert.True(ui.Screens.gameplay!.ActiveSelf);
        // The new attempt has not begun; it waits for the player, just as after a first play.
        Assert.False(ui.Game.IsGameplay);
    }

    [Fact]
    public void Continue_after_a_loss_pays_and_goes_back_to_the_menu_on_the_same_level()
    {
        using var ui = InPlay();
        var lose = Lost(ui, kills: 0);

        ui.Tap(lose.cont!);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.transition!.ActiveSelf, 10f);

        Assert.Equal(150, ui.Game.Money);
        Assert.Equal("Lvl 1", ui.Screens.uiMenu!.level!.Text);
        Assert.Empty(ui.Log.TextsAt(LogLevel.Error));
    }
}
