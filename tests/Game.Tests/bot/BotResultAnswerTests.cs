namespace RouteSiege.Game.Tests;

/// <summary>The bot answers a lost level through the lose screen's own buttons: retry, or back to the menu to upgrade.</summary>
public class BotResultAnswerTests
{
    [Theory]
    [InlineData(0, "Screen INGAME shown")]
    [InlineData(10_000, "Screen MENU shown")]
    public void After_a_loss_the_bot_retries_unless_an_upgrade_is_affordable(int money, string next)
    {
        using var ui = UiHarness.Start(p => (p.tutorial, p.money) = (false, 0));
        BotRunner.Attach(ui.World, ui.Input, 1, 1);
        ui.RunUntil(() => ui.Game.pathCreator?.onMove == true, 60f);
        ui.Run(0.5f); // the bot sees its route taken and watches the play
        // The coins the loss finds: none, or enough for an upgrade the bot goes back to the menu to buy.
        ui.Game.Money = money;

        ui.Game.LoseGame();
        ui.RunUntil(() => ui.ScreenLines().Contains("Screen LOSE open"), 10f);
        var seen = ui.ScreenLines().Count;
        ui.RunUntil(() => ui.ScreenLines().Count > seen && ui.ScreenLines().Skip(seen).Any(l => l.EndsWith(" shown", StringComparison.Ordinal)), 10f);

        Assert.Equal(next, ui.ScreenLines().Skip(seen).First(l => l.EndsWith(" shown", StringComparison.Ordinal)));
        Assert.Equal(1, ui.Game.Level);
    }
}
