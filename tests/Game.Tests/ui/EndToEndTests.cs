/*
 * Plays level 1 the way a player would, with pointer input only: menu, tutorial, drawn route,
 * battle, win screen and back to the menu. Between inputs it polls the screens' state up to a time
 * limit, and the asserts that follow fail if the state was not reached.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class EndToEndTests
{
    [Fact]
    public void From_the_menu_through_the_tutorial_and_a_drawn_route_to_a_won_level_and_back_to_the_menu()
    {
        var play = PlayHarness.Start(level: 1, profile: g => g.UpgradeTotalTroop = 2, screens: true);
        var ui = play.Scene.Screens!;
        // Waits up to 10 seconds for the start-up to end and the input blocker to go down, since a
        // press under the blocker would not reach the button.
        for (var i = 0; i < 100 && !(ui.StartupDone && ui.raycast is { ActiveSelf: false }); i++) play.Run(0.1f);
        play.Run(0.5f);
        var coins = play.Game.Money;

        Press(play, ui.uiMenu!.play!.Rect.TouchRect.Center);
        play.Run(2f);
        Assert.True(ui.tutorial!.ActiveSelf);

        play.Drag(play.SquadPosition, play.EnemyBasePosition(0) + new Vector3(0, 0, 2));
        Assert.False(ui.tutorial.ActiveSelf, "pressing on the squad closed the tutorial");
        Assert.True(play.Scene.PathCreator.onMove, "and drew the route in the same touch");

        // The level number rises once the stage is won, which ends the wait early; 40 seconds is
        // the limit.
        for (var second = 0; second < 40 && play.Game.Level == 1; second++) play.Run(1f);
        Assert.Equal(2, play.Game.Level);
        Assert.Equal("1/1", ui.uiGameplay!.baseCount!.Text);
        // Noted before Continue is pressed, to compare with the money at the end.
        var reward = play.Game.TempMoney;
        for (var i = 0; i < 100 && !(ui.currState == UISTATE.WIN && ui.raycast is { ActiveSelf: false }); i++) play.Run(0.1f);
        play.Run(0.5f);
        Press(play, ((UIWin)ui.uiWin!).cont!.Rect.TouchRect.Center);
        for (var i = 0; i < 100 && !(ui.currState == UISTATE.MENU && ui.transition is { ActiveSelf: false }); i++) play.Run(0.1f);

        Assert.Equal(UISTATE.MENU, ui.currState);
        Assert.True(ui.mainMenu!.ActiveSelf);
        Assert.False(ui.gameplay!.ActiveSelf);
        Assert.Equal(coins + reward, play.Game.Money);
        Assert.Equal("Lvl 2", ui.uiMenu.level!.Text);
        Assert.False(play.Game.IsGameplay);
        Assert.Empty(play.Log.TextsAt(LogLevel.Error));
        // Screens' motions all find their states and receivers, and no routine starts on a hidden screen.
        Assert.DoesNotContain(play.Log.TextsAt(LogLevel.Warning), w => w.Contains("motion") || w.Contains("routine was started"));
    }

    /// <summary>
    /// Frames run after both the press and the release, so that the game sees them as separate
    /// events.
    /// </summary>
    private static void Press(PlayHarness play, Vector2 point)
    {
        play.Input.Press(point);
        play.Run(PlayHarness.Frame * 2);
        play.Input.Release();
        play.Run(PlayHarness.Frame * 2);
    }
}
