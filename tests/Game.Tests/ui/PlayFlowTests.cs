/*
 * Follows a player from the menu into a level and back, checking the camera glide, the one-time
 * tutorial, the hint that follows it and the HUD numbers. The tutorial and the hint are remembered
 * in the game state and profile, so several tests replay the menu-to-play loop on one harness to
 * see what carries over. Tests that don't concern the tutorial screen start with its flag cleared.
 * Going back to the menu is awaited until the transition object is inactive, and only then is play
 * tapped again.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class PlayFlowTests
{
    [Fact]
    public void Play_glides_to_the_play_view_then_the_tutorial_shows_and_a_touch_brings_up_the_hud_and_its_hint()
    {
        using var ui = UiHarness.Start();
        // Read before the tap so that the play button's single 25 ms pulse can be told apart from
        // earlier ones.
        var pulses = ui.Haptics.PulseCount;
        var camera = ui.Scene.Camera.Node;

        ui.Tap(ui.Screens.uiMenu!.play!);

        Assert.Equal(UISTATE.INGAME, ui.Screens.currState);
        Assert.Equal(["gameplay"], ui.VisibleScreens());
        Assert.Equal("Accept", ui.Played().Last());
        Assert.Equal(pulses + 1, ui.Haptics.PulseCount);
        Assert.Equal(25, ui.Haptics.LastPulseMilliseconds);
        Assert.Equal("Lvl 1", ui.Screens.uiGameplay!.level!.Text);
        Assert.Equal("0/1", ui.Screens.uiGameplay.baseCount!.Text);
        Assert.All(ui.Game.levelController!.group[0].allCharacter, s => Assert.True(s.agent!.Enabled));

        // The two waits bracket the 1.75 s delay: at 1.5 s the tutorial must be hidden, at 1.85 s
        // it must be up.
        ui.Run(1.5f);
        Assert.False(ui.Screens.tutorial!.ActiveSelf);
        ui.Run(0.35f);
        Assert.True(ui.Screens.tutorial.ActiveSelf, "the tutorial shows 1.75 s into the first play");
        // The flag is spent when the tutorial appears, not when it is closed.
        Assert.False(ui.Game.Tutorial);

        // The play view depends on the level's tile count, so the expected position is computed
        // from the loaded level and not written as a constant. The small tolerance allows for the
        // end of the glide.
        var view = GameManager.PlayViewFor(ui.Game.levelController.tiles!.tiles.Length);
        Assert.True(Vector3.Distance(view, camera.Position) < 0.01f, $"camera at {camera.Position}, play view {view}");
        Assert.True(Vector3.Distance(new Vector3(62, 0, 0), camera.EulerAngles) < 0.1f);

        ui.TapAt(new Vector2(ui.World.Screen.Width * 0.5f, ui.World.Screen.Height * 0.3f));

        Assert.False(ui.Screens.tutorial.ActiveSelf);
        Assert.True(ui.Screens.uiGameplay.tutorial!.ActiveSelf, "the hint shows once the tutorial is closed");
        Assert.Equal(1, ui.Game.TutorialCount);
        Assert.Contains("\"tutorial\":false", ui.StoredProfile());

        // A touch near the left edge, far from any route, is enough to dismiss the hint.
        ui.TapAt(new Vector2(10, ui.World.Screen.Height * 0.5f));
        Assert.False(ui.Screens.uiGameplay.tutorial.ActiveSelf, "the next touch takes the hint down");
    }

    [Fact]
    public void The_hint_goes_once_a_route_is_walked_so_it_hides_no_fight()
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(2f);
        var hint = ui.Screens.uiGameplay!.tutorial!;
        Assert.True(hint.ActiveSelf);

        // However the route came (the player bot draws without the finger the hint listens for).
        ui.Game.IsGameplay = true;
        // One frame is enough, so the hint follows the gameplay flag by itself and needs no touch.
        ui.Frames(1);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_shows_on_the_first_play_only_and_the_hint_on_three_plays_at_most()
    {
        using var ui = UiHarness.Start();
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(2f);
        // Closing the tutorial brings up the first hint, which already counts as one of the three.
        ui.Tap(ui.Screens.tutorial!.Get<UiButton>()!);
        Assert.Equal(1, ui.Game.TutorialCount);

        // Plays 2 and 3 show the hint and raise the count to 2 and 3. Plays 4 and 5 show none, and
        // the count stays at 3, as Math.Min(play, 3) expects.
        for (var play = 2; play <= 5; play++)
        {
            ui.Tap(ui.Screens.uiGameplay!.home!);
            ui.RunUntil(() => ui.Screens.mainMenu!.ActiveSelf && !ui.Screens.transition!.ActiveSelf, 5f);
            ui.Tap(ui.Screens.uiMenu.play!);
            ui.Run(2f);
            Assert.False(ui.Screens.tutorial.ActiveSelf);
            Assert.Equal(play <= 3, ui.Screens.uiGameplay.tutorial!.ActiveSelf);
            Assert.Equal(Math.Min(play, 3), ui.Game.TutorialCount);
        }
    }

    [Fact]
    public void Leaving_play_before_the_tutorial_came_up_keeps_it_for_the_next_play()
    {
        using var ui = UiHarness.Start();
        ui.Tap(ui.Screens.uiMenu!.play!);
        // Well short of the 1.75 s delay, so the tutorial is still pending when home is tapped.
        ui.Run(0.3f);
        ui.Tap(ui.Screens.uiGameplay!.home!);
        ui.RunUntil(() => ui.Screens.mainMenu!.ActiveSelf && !ui.Screens.transition!.ActiveSelf, 5f);
        // Running on in the menu gives a show left pending the time to appear there, which would
        // also use up the flag.
        ui.Run(1f);
        Assert.False(ui.Screens.tutorial!.ActiveSelf);
        Assert.True(ui.Game.Tutorial);

        ui.Tap(ui.Screens.uiMenu.play!);
        ui.Run(2f);
        Assert.True(ui.Screens.tutorial.ActiveSelf);
        Assert.False(ui.Game.Tutorial);
    }

    [Fact]
    public void A_fallen_base_counts_on_the_hud()
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        ui.Tap(ui.Screens.uiMenu!.play!);
        // The count is set directly, without a fight, so UpdateHud alone has to redraw the label.
        // Level 1 has one base, hence 0/1 becomes 1/1.
        ui.Game.TempKillBase = 1;
        ui.Game.screens!.UpdateHud();
        Assert.Equal("1/1", ui.Screens.uiGameplay!.baseCount!.Text);
    }

    [Fact]
    public void Without_a_win_screen_the_reward_is_paid_and_the_menu_comes_back_on_the_next_level()
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(1f);
        // As in a build that has no win screen.
        ui.Screens.win = null;
        // Both the screen object and its component reference are cleared before WinGame, so the
        // game has to pay and move on by itself.
        ui.Screens.uiWin = null;

        ui.Game.WinGame();
        // The reward is read right after WinGame, which has set it by then; the starting 100 coins
        // plus this amount must end up in the balance.
        var reward = ui.Game.TempMoney;
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.transition!.ActiveSelf, 10f);

        Assert.Equal("menu", string.Join(",", ui.VisibleScreens()));
        Assert.Equal(100 + reward, ui.Game.Money);
        Assert.Equal("Lvl 2", ui.Screens.uiMenu.level!.Text);
        Assert.Equal((100 + reward).ToString(), ui.Screens.uiMenu.money!.Text);
    }
}
