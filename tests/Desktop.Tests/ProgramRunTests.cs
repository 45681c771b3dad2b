/*
 * Runs the built program in a child process through ProgramRunner and judges it from outside, by
 * its exit code, console text, log file and screenshot. Each test gets a fresh profile folder,
 * passed in through the environment and deleted afterwards, so runs share no saved state. The
 * headless tests clear the display variables, while the window tests start a VirtualDisplay first
 * and hand its name to the program. Screenshots are decoded with PngFile and checked by their
 * colours.
 */
namespace RouteSiege.Desktop.Tests;

/// <summary>The real program, started as a player or a script would start it.</summary>
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a wait: a run that outlasts it is killed and reports exit code -1, so
    /// the exit code checks also catch a hang.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string profile = Directory.CreateTempSubdirectory("rs-profile").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    /// <summary>
    /// A null value makes ProgramRunner remove the variable from the child's environment, so a
    /// display set on the machine running the tests does not leak in. Wayland is removed in every
    /// case, which leaves DISPLAY to decide.
    /// </summary>
    private Dictionary<string, string?> Environment(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["ROUTESIEGE_DATA_DIR"] = profile,
    };

    [LinuxFact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        var run = ProgramRunner.Run(new[] { "--demo" }, Environment(display: null), Patience);
        Assert.Equal(1, run.ExitCode);
        // Single fails on no line as well as on two; dropping empty entries keeps the final
        // newline from counting as a line.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display", line);
        Assert.Contains("--headless", line);
    }

    [LinuxFact]
    public void An_unreachable_display_is_reported_before_any_window_call()
    {
        // Returning here counts as a pass, not as a skip.
        if (!ProgramRunner.X11Installed) return; // without the X library the unset-display case above covers it
        // Relies on no X server answering at display 239 on this machine.
        var run = ProgramRunner.Run(new[] { "--demo" }, Environment(display: ":239"), Patience);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot be reached", run.Errors);
    }

    [Fact]
    public void Headless_it_runs_the_frame_loop_with_no_display_at_all()
    {
        var run = ProgramRunner.Run(new[] { "--headless", "--demo", "--quit-after", "1.5", "--seed", "7" }, Environment(display: null), Patience);
        Assert.False(run.TimedOut);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The console stays quiet; the log file holds what happened.
        Assert.DoesNotContain("Headless run ended after", run.Output + run.Errors);
        // The log lands here only because ROUTESIEGE_DATA_DIR points at the profile folder.
        var log = Path.Combine(profile, "route-siege.log");
        Assert.True(File.Exists(log), "the log goes to the profile folder");
        Assert.Contains("Headless run ended after", File.ReadAllText(log));
    }

    [Fact]
    public void Verbose_brings_information_back_to_the_console()
    {
        var run = ProgramRunner.Run(new[] { "--headless", "--demo", "--quit-after", "0.5", "--verbose" }, Environment(display: null), Patience);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("Headless run ended after", run.Output);
    }

    [Theory]
    [InlineData("--help", 0, "--screenshot FILE")]
    [InlineData("--frobnicate", 2, "unknown option --frobnicate")]
    public void Help_and_mistakes_answer_at_once(string arg, int exitCode, string text)
    {
        // Both streams are searched together, so the cases do not fix which of them carries the
        // text.
        var run = ProgramRunner.Run(new[] { arg }, Environment(display: null), Patience);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(text, run.Output + run.Errors);
    }

    [Fact]
    public void A_broken_user_stage_is_refused_with_the_loaders_message_and_the_profile_is_untouched()
    {
        var stage = Path.Combine(profile, "broken.json");
        // Two faults in one stage: the board is a single cell at the origin while the player base
        // stands at (40, 2), and the list of enemy bases is empty. One run has to report both, so
        // the loader must not stop at the first.
        File.WriteAllText(stage, "{ \"version\": 1, \"board\": { \"origin\": [0, 0], \"rows\": [\"#\"] }, \"playerBase\": { \"position\": [40, 2] }, \"enemyBases\": [] }");

        var run = ProgramRunner.Run(new[] { "--headless", "--stage", stage, "--quit-after", "5" }, Environment(display: null), Patience);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("broken.json: playerBase.position: point (40, 2) lies off the board", run.Errors);
        Assert.Contains("broken.json: enemyBases: a stage needs at least one enemy base", run.Errors);
        // Only the preferences file is looked for, as broken.json itself lies in this folder.
        Assert.False(File.Exists(Path.Combine(profile, "preferences.json")));
    }

    [XvfbFact]
    public void In_a_window_it_draws_the_scene_and_saves_a_screenshot_while_running()
    {
        using var display = new VirtualDisplay();
        // The shots folder does not exist yet, so the program has to create it before it can save.
        var shot = Path.Combine(profile, "shots", "demo.png");

        var run = ProgramRunner.Run(
            new[] { "--demo", "--screenshot", shot, "--screenshot-delay", "3", "--quit-after-screenshot" },
            Environment(display.Name), Patience);

        Assert.False(run.TimedOut, "the program did not quit after its screenshot");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The program itself saved the picture from its running frame loop, then quit.
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(profile, "route-siege.log")));
        var (width, height, rgba) = PngFile.Read(shot);
        Assert.Equal((540, 960), (width, height));

        var colours = new Dictionary<int, int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Packs red, green and blue into one number and drops alpha: (200, 40, 30) becomes
            // 0xC8281E. Nothing lies above red, so the checks below read it with k >> 16 and no
            // mask.
            var key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            colours[key] = colours.GetValueOrDefault(key) + 1;
        }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is close to blank");
        // At 540 by 960 there are 518,400 pixels, so the commonest colour must cover fewer than
        // 311,040.
        Assert.True(colours.Values.Max() < width * height * 0.6, "one colour covers most of the picture");
        // Lit team colours: a clearly blue and a clearly red area are on screen.
        Assert.Contains(colours.Keys, k => (k & 0xFF) > 150 && (k >> 16) < 90);
        // Green is limited too, so that yellow or orange areas do not pass for red.
        Assert.Contains(colours.Keys, k => (k >> 16) > 150 && (k & 0xFF) < 90 && (k >> 8 & 0xFF) < 90);
    }

    [XvfbFact]
    public void Measuring_the_start_reports_the_loading_screen_and_the_menu_in_order_and_quits()
    {
        using var display = new VirtualDisplay();
        var run = ProgramRunner.Run(new[] { "--measure-start" }, Environment(display.Name), Patience);
        Assert.False(run.TimedOut, "the program did not quit once the menu was drawn");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // Pulls one timing from the output, so "Launch to first frame: 0.52 s (unix 100.5)" gives
        // 0.52. The invariant culture keeps the decimal point readable under locales that write a
        // comma.
        double Seconds(string what)
        {
            var match = System.Text.RegularExpressions.Regex.Match(run.Output, $@"Launch to {what}: ([0-9.]+) s \(unix [0-9.]+\)");
            Assert.True(match.Success, $"no \"{what}\" line in: {run.Output}");
            return double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        var first = Seconds("first frame");
        var loading = Seconds("loading screen drawn");
        var menu = Seconds("main menu drawn");
        // The loading screen may be the very first frame, so equal times pass there; the menu has
        // to come strictly later.
        Assert.True(first > 0 && loading >= first && menu > loading, run.Output);
        // The start-up waits 1.4 s on purpose between its loads and the menu.
        var gameTime = System.Text.RegularExpressions.Regex.Match(run.Output, @"([0-9.]+) s of game time");
        // Success is tested first because parsing the empty group of a failed match would throw.
        Assert.True(gameTime.Success && double.Parse(gameTime.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1.4, run.Output);
    }
}
