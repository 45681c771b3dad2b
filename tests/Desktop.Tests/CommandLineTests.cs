/*
 * Pins down how CommandLine.Parse turns arguments into HostOptions, which command lines it
 * refuses, and how Screenshots.NextPath names files. Accepted lines are checked by the option
 * values they give, refused ones by a CommandLineException whose message holds a given fragment.
 * The theories write a command line as one string and split it at spaces, so no argument in their
 * rows can contain a space itself. Only the screenshot test touches the disk, in a temporary
 * folder it deletes.
 */
using RouteSiege.Desktop;

namespace RouteSiege.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_options_open_the_portrait_window()
    {
        var options = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.False(options.Headless);
        Assert.False(options.Fullscreen);
        Assert.Null(options.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Values come both as a separate argument and after an equals sign, as in
        // --screenshot-delay=2.5. The seed -42 shows that a value may begin with a single dash,
        // whereas a following --demo is not taken as a value in the refusal cases below.
        var options = CommandLine.Parse(new[]
        {
            "--size", "720x1280", "--fullscreen", "--profile", "/tmp/p", "--seed", "-42", "--screenshot", "a.png",
            "--screenshot-delay=2.5", "--quit-after-screenshot", "--quit-after", "9", "--demo", "--demo-units", "1000", "--measure-fps", "5",
        });
        // Comparing the whole object also catches an option that sets a property it should leave
        // alone. SizeGiven must be true because --size was passed, which tells a chosen size from
        // the default one.
        Assert.Equal(new HostOptions
        {
            Width = 720, Height = 1280, SizeGiven = true, Fullscreen = true, ProfileFolder = "/tmp/p", Seed = -42, ScreenshotPath = "a.png",
            ScreenshotDelaySeconds = 2.5, QuitAfterScreenshot = true, QuitAfterSeconds = 9, Demo = true, DemoUnits = 1000, MeasureSeconds = 5,
        }, options);
        // The "is var o" pattern only names the parsed result so that both properties can be read
        // from it; it matches whatever Parse returns, so the default branch is not taken.
        Assert.Equal((800, 600), (CommandLine.Parse(new[] { "--width", "800", "--height=600" }) is var o ? (o.Width, o.Height) : default));
        Assert.True(CommandLine.Parse(new[] { "--headless", "--quit-after", "1" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "-h" }).ShowHelp);
    }

    /// <summary>
    /// The rows cover unknown names, missing values, values of the wrong kind or out of range,
    /// flags given a value, and options that need or exclude one another. The second string is only
    /// a part of the expected message.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--width 50", "--width must be between 100")]
    [InlineData("--width wide", "--width wants a whole number")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--profile --demo", "--profile needs a value")]
    [InlineData("--screenshot-delay -1", "--screenshot-delay must be")]
    [InlineData("--quit-after 0", "--quit-after must be")]
    [InlineData("--quit-after NaN", "--quit-after wants a number")]
    [InlineData("--demo=yes", "--demo takes no value")]
    [InlineData("--version=2", "--version takes no value")]
    [InlineData("--write-icon", "--write-icon needs a value")]
    [InlineData("--quit-after-screenshot", "needs --screenshot")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--headless --measure-fps 3", "cannot be used with --headless")]
    [InlineData("--editor 3 --headless", "--editor opens the editor in a window")]
    [InlineData("--editor --bot 1-2", "--editor opens the editor in a window")]
    [InlineData("--stage", "--stage needs a value")]
    [InlineData("--stage a.json --demo", "--stage plays the game")]
    public void A_wrong_command_line_is_refused_with_a_message_naming_the_option(string args, string message)
    {
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// An empty target means the editor was asked for without a stage, while null, as the --stage
    /// test checks, means no editor at all. In the last row --seed is read as the next option, not
    /// as the target.
    /// </summary>
    [Theory]
    [InlineData("--editor", "", null)]
    [InlineData("--editor 3", "3", null)]
    [InlineData("--editor=Stage3.json", "Stage3.json", null)]
    [InlineData("--editor my-stages/castle.json --seed 4", "my-stages/castle.json", 4)]
    [InlineData("--editor --seed 4", "", 4)]
    public void The_editor_opens_a_number_a_file_or_a_new_board(string args, string target, int? seed)
    {
        var options = CommandLine.Parse(args.Split(' '));
        Assert.Equal(target, options.EditorTarget);
        Assert.Equal(seed, options.Seed);
        Assert.False(options.SizeGiven);
        Assert.True(CommandLine.Parse(new[] { "--editor", "--size", "800x600" }).SizeGiven);
    }

    [Fact]
    public void A_user_stage_is_played_at_once()
    {
        var options = CommandLine.Parse(new[] { "--stage", "mine.json" });
        Assert.Equal("mine.json", options.StagePath);
        Assert.True(options.Play);
        Assert.Null(options.EditorTarget);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        // F12 is a key, not an argument, yet the help has to mention it as well.
        foreach (var option in new[] { "--editor", "--stage", "--size", "--fullscreen", "--headless", "--profile", "--seed", "--screenshot", "--screenshot-delay", "--quit-after-screenshot", "--demo", "--measure-fps", "F12" })
            Assert.Contains(option, CommandLine.Help);
    }

    [Fact]
    public void Screenshot_names_do_not_overwrite_earlier_ones()
    {
        var folder = Directory.CreateTempSubdirectory("rs-shots").FullName;
        try
        {
            // Both calls get the same fixed time, so the clock cannot make the names differ;
            // 12:30:05 becomes 123005 in the name.
            var now = new DateTime(2026, 5, 1, 12, 30, 5);
            var first = Screenshots.NextPath(folder, now);
            // Creating the first file is what takes its name: the second call must then notice it
            // in the folder and choose another.
            File.WriteAllBytes(first, new byte[] { 1 });
            var second = Screenshots.NextPath(folder, now);
            Assert.EndsWith("route-siege-20260501-123005.png", first);
            Assert.NotEqual(first, second);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
