/*
 * Turns the argument list into one HostOptions value in two stages. A loop reads the arguments
 * from left to right, and each recognised option replaces the options with a changed copy. Checks
 * on combinations run only after the loop, when everything is known, so the order in which options
 * are typed does not matter to them. The small parsers at the end hold the number formats and
 * ranges. Any mistake throws CommandLineException, so the caller gets a complete result or none.
 */
using System.Globalization;

namespace RouteSiege.Desktop;

/// <summary>Reads the program's options; a mistake gives a message naming the option, never a half-read run.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Plain text that nothing ties to the parser: a new option, changed default or changed limit
    /// must be edited here as well as in the code.
    /// </summary>
    public const string Help = """
        Route Siege - drag a route from your squad over every enemy base.

        Usage: RouteSiege [options]    (from the repository: dotnet run --project src/Desktop -- [options])

          --size WxH               window size in pixels (default 540x960, portrait)
          --width N, --height N    one side of the window
          --fullscreen             start full screen (F11 switches at any time)
          --headless               run the game with no window, no drawing and no sound
          --profile DIR            folder for the profile, the log and F12 screenshots
                                   (default: $ROUTESIEGE_DATA_DIR, else the user data folder)
          --seed N                 random seed, to replay a run
          --screenshot FILE        save the window as a PNG after --screenshot-delay seconds
          --screenshot-delay S     seconds before that screenshot (default 3)
          --quit-after-screenshot  exit once the screenshot is saved
          --quit-after S           exit after S seconds
          --play                   start playing the level at once, without the menu
          --demo                   show the renderer demo scene instead of the game
          --demo-units N           soldiers in the demo scene (default 80)
          --measure-fps S          run S seconds as fast as possible, then print the frame times and exit
          --measure-start          print the seconds from launch to the first frame, the loading screen
                                   and the main menu, then exit
          --bot FROM-TO            let the player bot play levels FROM to TO (like 1-50) from a fresh
                                   profile kept in memory; with --headless as fast as the machine goes,
                                   printing a line per try and a summary (exit code 1 unless all are won);
                                   in the window at normal speed, to watch (seed 1 unless --seed)
          --editor [N|FILE]        open the stage editor on stage N, a stage file, or a new board
          --stage FILE             play the stage in FILE at once; the profile's progress is left alone
          --verbose                write information and warnings to the console too
                                   (they always go to the log file; errors always to the console)
          --version                print the version and build, then exit
          --write-icon FILE        write the program's icon as a PNG, then exit (for packaging)
          --crash-test             stop with an unexpected error once the game is built, to check
                                   that a crash report is written (developers)
          -h, --help               show this text

        Keys: the mouse is your finger, Escape is back, F12 saves a screenshot into the profile
        folder's screenshots/, F11 switches full screen.
        """;

    /// <summary>
    /// A repeated option overrides its earlier value, so "--size 600x800 --width 700" gives
    /// 700x800. Help and version only set a flag and do not stop the reading, so a mistake
    /// elsewhere on the line still throws.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            // Splits at the first equals sign only: "--profile=a=b" gives the option --profile and
            // the value "a=b". Requiring a position above 2 leaves "--=x" whole, to be refused as
            // unknown. Single-dash options are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            // Prefers the inline value, else takes the next argument and moves the loop's index
            // past it, so call it once per option. A following argument that starts with two
            // dashes counts as a missing value, while one dash is accepted, which lets "--seed -5"
            // work. Inline text is returned unchecked and may be empty.
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value.");
                return args[++i];
            }

            // Without this, "--headless=false" would silently turn headless on. Even "--play=" is
            // refused, because its inline value is empty rather than null.
            void NoValue()
            {
                if (inlineValue is not null) throw new CommandLineException($"{arg} takes no value.");
            }

            switch (arg)
            {
                case "-h" or "--help" or "-?":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                case "--editor":
                    // The value is optional: without one the editor starts a new board.
                    var target = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
                    // The target is set even when no value was given, and null is left to mean
                    // that the option is absent; the check after the loop relies on that.
                    // "--editor --verbose" starts the editor without a value and then reads
                    // --verbose as usual.
                    options = options with { EditorTarget = target };
                    break;
                case "--stage":
                    var stageFile = Value();
                    // Value only makes sure that something was there; "--stage=" or a quoted blank
                    // gets this far and is stopped here.
                    if (string.IsNullOrWhiteSpace(stageFile)) throw new CommandLineException("--stage needs a stage file.");
                    // Also sets Play, so --stage needs no --play beside it.
                    options = options with { StagePath = stageFile, Play = true };
                    break;
                case "--version":
                    NoValue();
                    options = options with { ShowVersion = true };
                    break;
                case "--write-icon":
                    var icon = Value();
                    if (string.IsNullOrWhiteSpace(icon)) throw new CommandLineException("--write-icon needs a file name.");
                    options = options with { IconPath = icon };
                    break;
                case "--crash-test":
                    NoValue();
                    options = options with { CrashTest = true };
                    break;
                case "--size":
                    var (w, h) = ParseSize(arg, Value());
                    // SizeGiven records that the user chose a size, which the numbers alone cannot
                    // show when they equal the defaults.
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--width":
                    // Changes one side and leaves the other at its default or at what an earlier
                    // option set.
                    options = options with { Width = ParseSide(arg, Value()), SizeGiven = true };
                    break;
                case "--height":
                    options = options with { Height = ParseSide(arg, Value()), SizeGiven = true };
                    break;
                case "--fullscreen":
                    NoValue();
                    options = options with { Fullscreen = true };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--profile":
                    var folder = Value();
                    if (string.IsNullOrWhiteSpace(folder)) throw new CommandLineException("--profile needs a folder.");
                    options = options with { ProfileFolder = folder };
                    break;
                case "--seed":
                    // The limits are those of int itself, so any whole number that fits is
                    // accepted, negative ones included.
                    options = options with { Seed = ParseInt(arg, Value(), int.MinValue, int.MaxValue) };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) throw new CommandLineException("--screenshot needs a file name.");
                    options = options with { ScreenshotPath = file };
                    break;
                case "--screenshot-delay":
                    options = options with { ScreenshotDelaySeconds = ParseSeconds(arg, Value(), allowZero: true) };
                    break;
                case "--quit-after-screenshot":
                    NoValue();
                    options = options with { QuitAfterScreenshot = true };
                    break;
                case "--quit-after":
                    options = options with { QuitAfterSeconds = ParseSeconds(arg, Value(), allowZero: false) };
                    break;
                case "--verbose":
                    NoValue();
                    options = options with { Verbose = true };
                    break;
                case "--play":
                    NoValue();
                    options = options with { Play = true };
                    break;
                case "--demo":
                    NoValue();
                    options = options with { Demo = true };
                    break;
                case "--demo-units":
                    // Zero is allowed and gives a demo without soldiers; 20000 is the highest
                    // count accepted.
                    options = options with { DemoUnits = ParseInt(arg, Value(), 0, 20000) };
                    break;
                case "--measure-fps":
                    options = options with { MeasureSeconds = ParseSeconds(arg, Value(), allowZero: false) };
                    break;
                case "--measure-start":
                    NoValue();
                    options = options with { MeasureStart = true };
                    break;
                case "--bot":
                    var range = Value();
                    // The rules for a range live in BotRunner, so this message has to be kept in
                    // step with them.
                    if (!RouteSiege.Game.BotRunner.TryParseRange(range, out var from, out var to))
                        throw new CommandLineException($"--bot wants a level range like 1-50 (from 1 up, low to high), not \"{range}\".");
                    options = options with { BotLevels = (from, to) };
                    break;
                default:
                    // The leading dash only chooses the wording. Any inline value has already been
                    // cut off, so "--foo=1" is reported as --foo.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {arg}." : $"unexpected argument \"{arg}\".");
            }
        }
        // From here on the first conflict found is the one reported, even if there are several.
        if (options.QuitAfterScreenshot && options.ScreenshotPath is null)
            throw new CommandLineException("--quit-after-screenshot needs --screenshot FILE.");
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless.");
        if (options.Headless && options.MeasureSeconds is not null)
            throw new CommandLineException("--measure-fps measures the window; it cannot be used with --headless.");
        if (options.Headless && options.MeasureStart)
            throw new CommandLineException("--measure-start measures the window; it cannot be used with --headless.");
        // Headless is not refused with --bot, since the bot can also run without a window.
        if (options.BotLevels is not null && options.Demo)
            throw new CommandLineException("--bot plays the game; it cannot be used with --demo.");
        // Compares with null rather than looking for text, so an editor started without a value is
        // checked too.
        if (options.EditorTarget is not null && (options.Headless || options.Demo || options.BotLevels is not null || options.StagePath is not null))
            throw new CommandLineException("--editor opens the editor in a window; it cannot be used with --headless, --demo, --bot or --stage.");
        if (options.StagePath is not null && (options.Demo || options.BotLevels is not null))
            throw new CommandLineException("--stage plays the game; it cannot be used with --demo or --bot.");
        return options;
    }

    /// <summary>
    /// Exactly two parts are needed: "540" and "1x2x3" fail here, while "540x" passes this test and
    /// fails in ParseSide on its empty half. Width comes first.
    /// </summary>
    private static (int, int) ParseSize(string option, string text)
    {
        var parts = text.Split('x', 'X', '*');
        if (parts.Length != 2) throw new CommandLineException($"{option} wants WIDTHxHEIGHT, like 540x960, not \"{text}\".");
        return (ParseSide(option, parts[0]), ParseSide(option, parts[1]));
    }

    /// <summary>
    /// Both limits are included, so 100 and 16384 pass.
    /// </summary>
    private static int ParseSide(string option, string text) => ParseInt(option, text, 100, 16384);

    private static int ParseInt(string option, string text, int min, int max)
    {
        // Only digits with an optional leading sign are allowed, so "1,000", "5.0" and " 5" are
        // refused. A number too large for int also fails here and gets the whole-number message,
        // not the range one.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new CommandLineException($"{option} wants a whole number, not \"{text}\".");
        if (value < min || value > max)
            throw new CommandLineException($"{option} must be between {min} and {max}, not {value}.");
        return value;
    }

    private static double ParseSeconds(string option, string text, bool allowZero)
    {
        // The invariant culture makes the point the decimal sign on every machine; exponents work
        // too, so "2e1" is 20. NaN has to be stopped here, because each comparison in the range
        // check below would be false for it and let it through.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new CommandLineException($"{option} wants a number of seconds, not \"{text}\".");
        // The "and" binds tighter than the "or": negatives are always refused, and zero only when
        // allowZero is false. Exactly 86400, one day, still passes.
        if (value < 0 || !allowZero && value == 0 || value > 24 * 3600)
            throw new CommandLineException($"{option} must be {(allowZero ? "0" : "more than 0")} to 86400 seconds, not {text}.");
        return value;
    }
}

/// <summary>A command line that cannot be run; the message says why.</summary>
internal sealed class CommandLineException(string message) : Exception(message);
