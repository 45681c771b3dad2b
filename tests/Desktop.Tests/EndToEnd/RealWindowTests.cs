using System.Diagnostics;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// The real program in a real window under Xvfb, played with real X input events, checked through its
/// own screenshots and its saved profile, as a person would play a first level.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class RealWindowTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("rs-e2e").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    private static readonly TimeSpan ScreenPatience = TimeSpan.FromSeconds(60);

    [XdotoolFact]
    public void A_fresh_player_wins_level_one_is_paid_and_buys_an_upgrade()
    {
        var map = ScreenMap.Read();
        var (display, game, screens, input) = LaunchToMenu();
        using var onDisplay = display;
        using var running = game;

        input.Key("F12");
        AssertScreenshotShowsAScene("the main menu");

        var won = PlayLevelOneToAWin(map, input, screens);
        // The reward is saved with the win, before its coins fly: leaving on the win screen keeps it.
        Assert.True(won.money >= 100 + 550, $"the win saved {won.money} coins");

        screens.WaitFor("WIN open", ScreenPatience);
        input.Key("F12");
        AssertScreenshotShowsAScene("the win screen");
        input.Tap(map.Continue);
        // Six coins fly into the counter, then the menu transition rebuilds the stage of level 2; the reward is at
        // least the 550 of a base and a kill.
        screens.WaitFor("MENU open", ScreenPatience);
        screens.WaitFor("transition done", ScreenPatience);
        var paid = SavedProfile.WaitFor(profile, p => p.money >= 100 + 550, TimeSpan.FromSeconds(20), "the reward being paid");
        Assert.Equal(2, paid.level);

        input.Key("F12");
        AssertScreenshotShowsAScene("the menu of level 2");
        input.Tap(map.UpgradeTroop);
        var upgraded = SavedProfile.WaitFor(profile, p => p.upgradeTroop == 2, TimeSpan.FromSeconds(10), "buying a troop level");
        Assert.Equal(paid.money - UIMenu.PricePerLevel, upgraded.money);
        Assert.False(game.HasExited, "the game quit on its own");
    }

    [XdotoolFact]
    public void Killed_on_the_win_screen_the_player_keeps_the_reward_it_shows()
    {
        var map = ScreenMap.Read();
        var (display, game, screens, input) = LaunchToMenu();
        using var onDisplay = display;
        using var running = game;
        PlayLevelOneToAWin(map, input, screens);
        screens.WaitFor("WIN open", ScreenPatience); // its coins not yet paid into the counter

        game.Kill();
        game.WaitForExit();

        var kept = SavedProfile.TryRead(profile)!;
        Assert.Equal(2, kept.level);
        Assert.True(kept.money >= 100 + 550, $"only {kept.money} coins were kept");
    }

    /// <summary>From the menu: play, close the tutorial, draw the route over the base; returns the profile saved at the win.</summary>
    private UserData PlayLevelOneToAWin(ScreenMap map, XInput input, ScreenWatch screens)
    {
        // The camera glides to the play view for as long as the tutorial waits to come up.
        screens.TapUntil(input, map.Play, "tutorial shown", ScreenPatience);
        screens.TapUntil(input, map.Squad with { Y = map.Squad.Y - 300 }, "tutorial closed", ScreenPatience); // a touch closes the tutorial
        input.Drag(map.Squad, map.EnemyBase with { Y = map.EnemyBase.Y - 20 });
        return SavedProfile.WaitFor(profile, p => p.level == 2, TimeSpan.FromSeconds(60), "winning level 1");
    }

    /// <summary>Starts the game on a virtual display of its own and waits until its main menu has opened.</summary>
    private (VirtualDisplay Display, Process Game, ScreenWatch Screens, XInput Input) LaunchToMenu()
    {
        var display = new VirtualDisplay();
        Process? game = null;
        try
        {
            (game, var screens) = WindowProgram.StartWatched(display.Name, "--profile", profile, "--size", "540x960", "--seed", "5");
            var input = XInput.WaitForWindow(display.Name, TimeSpan.FromSeconds(30), game, screens.Tail);
            screens.WaitFor("MENU open", ScreenPatience);
            return (display, game, screens, input);
        }
        catch
        {
            if (game is { HasExited: false }) game.Kill();
            game?.Dispose();
            display.Dispose();
            throw;
        }
    }

    private string newestShot = "";

    private void AssertScreenshotShowsAScene(string what)
    {
        var folder = Path.Combine(profile, "screenshots");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        string? shot = null;
        while (DateTime.UtcNow < deadline)
        {
            shot = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").OrderBy(f => f).LastOrDefault() : null;
            if (shot is not null && shot != newestShot && new FileInfo(shot).Length > 0) break;
            Thread.Sleep(100);
        }
        Assert.True(shot is not null && shot != newestShot, $"F12 saved no screenshot of {what}");
        Thread.Sleep(200);
        newestShot = shot;
        var (width, height, rgba) = PngFile.Read(shot);
        Assert.Equal((ScreenMap.Width, ScreenMap.Height), (width, height));
        var colours = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4 * 7) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 100, $"the screenshot of {what} is close to blank ({colours.Count} colours)");
    }
}

/// <summary>Needs Xvfb and xdotool; the CI script installs both.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (!ProgramRunner.CommandExists("Xvfb") || !ProgramRunner.CommandExists("xdotool"))
            Skip = "Xvfb and xdotool are needed (apt-get install xvfb xdotool; the CI script installs them).";
    }
}

/// <summary>The real-window play runs alone, so its timings do not compete with other tests for the processor.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
