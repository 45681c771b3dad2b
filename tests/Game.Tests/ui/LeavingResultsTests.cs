/*
 * Brings a game to its win or lose screen, leaves it in different ways, and reads the saved
 * profile as the next start would. The harness writes to a temporary folder, and OnDisk loads the
 * profile from that folder instead of asking the running game. The expected money is the starting
 * 100 plus the reward read off the screen, so the tests hold the disk to what the player was
 * shown.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// A player who leaves the game on a result screen, in any way and at any moment, keeps the reward the
/// screen shows: on the disk, not only in memory.
/// </summary>
public sealed class LeavingResultsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own folder and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("rs-leaving-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>What the next start of the game reads from the folder.</summary>
    private UserData OnDisk()
    {
        // The store is opened read-only, so looking at the saved state does not change it for a
        // later check.
        var log = new Log { ConsoleEnabled = false };
        return UserData.Load(PreferenceStore.ReadOnly(folder, log, "the test only reads"), log);
    }

    [Theory]
    [InlineData("win", "quit", "before any button")]
    [InlineData("win", "close", "before any button")]
    [InlineData("win", "kill", "before any button")]
    [InlineData("win", "quit", "while the coins fly")]
    [InlineData("win", "close", "while the coins fly")]
    [InlineData("win", "kill", "while the coins fly")]
    [InlineData("win video", "kill", "while the coins fly")]
    [InlineData("lose", "quit", "before any button")]
    [InlineData("lose", "close", "before any button")]
    [InlineData("lose", "kill", "before any button")]
    [InlineData("lose", "quit", "while the coins fly")]
    [InlineData("lose", "close", "while the coins fly")]
    [InlineData("lose", "kill", "while the coins fly")]
    public void Leaving_a_result_screen_keeps_the_reward_it_shows(string result, string leaving, string moment)
    {
        var ui = UiHarness.Start(p => (p.tutorial, p.money) = (false, 100), dataFolder: folder);
        try
        {
            ui.Tap(ui.Screens.uiMenu!.play!);
            ui.Run(1f);
            var won = result.StartsWith("win", StringComparison.Ordinal);
            ResultScreen screen;
            if (won)
            {
                (ui.Game.TempKillEnemy, ui.Game.TempKillBase) = (6, 1);
                // The kill counts go in before the result is declared; the test plays no real
                // battle to earn them.
                ui.Game.WinGame();
                ui.RunUntil(() => ui.Screens.currState == UISTATE.WIN && !ui.Screens.raycast!.ActiveSelf, 10f);
                screen = (ResultScreen)ui.Screens.uiWin!;
            }
            else
            {
                ui.Game.TempKillEnemy = 3;
                ui.Game.LoseGame();
                ui.RunUntil(() => ui.Screens.currState == UISTATE.LOSE && !ui.Screens.raycast!.ActiveSelf, 10f);
                screen = (ResultScreen)ui.Screens.uiLose!;
            }
            // The reward is read only after the opening motion has had time to finish.
            ui.Run(ScreenMotion.OpenSeconds + 0.1f);
            // Taking off the coin sprite and the plus sign leaves the number: "<sprite=39> +610"
            // becomes 610.
            var shown = int.Parse(screen.reward!.Text.Replace("<sprite=39> +", ""), System.Globalization.CultureInfo.InvariantCulture);
            var expected = 100 + shown;
            if (moment == "while the coins fly")
            {
                if (result == "win video")
                {
                    var win = (UIWin)screen;
                    win.RewardedSuccess();
                    // The video multiplies the reward, not the money already owned: with 610 shown
                    // and a multiplier of 3, the total would be 100 + 1830 = 1930.
                    expected = 100 + shown * win.Multiplier;
                }
                else
                {
                    ui.Tap(screen.cont!);
                }
                // Some coins have landed, not all: a kill 0.6 s after Continue had paid 93 of 560.
                ui.Run(0.65f);
                // Guards the moment itself: at least one coin must be paid and at least one still
                // owed, or the case would not test leaving in mid-flight.
                Assert.InRange(ui.Game.Money, 101, expected - 1);
            }

            switch (leaving)
            {
                case "quit":
                    ui.World.Settings.Quit();
                    ui.World.Shutdown();
                    break;
                case "close":
                    // The window's close button ends the frame loop and shuts the world down.
                    ui.World.Shutdown();
                    break;
                case "kill":
                    // Nothing more runs: the disk holds what the last save put there.
                    break;
            }

            // Read before the harness is disposed, so nothing written during its disposal can make
            // a "kill" case pass.
            var next = OnDisk();
            Assert.Equal(expected, next.money);
            // A win has moved the saved level on to 2; a loss leaves it at 1.
            Assert.Equal(won ? 2 : 1, next.level);
        }
        finally
        {
            // The harness is released here, before xUnit calls Dispose and the folder is deleted.
            ui.Dispose();
        }
    }

    [Fact]
    public void The_reward_is_paid_once_however_the_screen_is_left()
    {
        using var ui = UiHarness.Start(p => (p.tutorial, p.money) = (false, 100), dataFolder: folder);
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(1f);
        (ui.Game.TempKillEnemy, ui.Game.TempKillBase) = (6, 1);
        ui.Game.WinGame();
        ui.RunUntil(() => ui.Screens.currState == UISTATE.WIN && !ui.Screens.raycast!.ActiveSelf, 10f);
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);

        ui.Tap(((UIWin)ui.Screens.uiWin!).cont!);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.MENU && !ui.Screens.transition!.ActiveSelf, 10f);

        // The win pays 610 on top of the starting 100.
        Assert.Equal(710, ui.Game.Money);
        Assert.Equal(0, ui.Game.RewardInFlight);
        Assert.Equal(710, OnDisk().money);
        // Changing a setting after the payment must not add the reward to the stored money a
        // second time.
        ui.Game.Vibrate = !ui.Game.Vibrate;
        Assert.Equal(710, OnDisk().money);
    }
}
