namespace RouteSiege.Desktop;

/// <summary>How the program was asked to run, from its command line.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    public string? ProfileFolder { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotDelaySeconds { get; init; } = 3;
    public bool QuitAfterScreenshot { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public bool Play { get; init; }
    public bool Demo { get; init; }
    public int DemoUnits { get; init; } = 80;
    public double? MeasureSeconds { get; init; }
    public bool MeasureStart { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>Where --write-icon puts the icon PNG.</summary>
    public string? IconPath { get; init; }

    /// <summary>Ends the run with an unexpected error once the game is built (--crash-test).</summary>
    public bool CrashTest { get; init; }

    /// <summary>--editor: "" for a new board, a stage number, or a stage file; null when not editing.</summary>
    public string? EditorTarget { get; init; }

    /// <summary>--stage: a stage file to play instead of the profile's levels, leaving the profile's progress alone.</summary>
    public string? StagePath { get; init; }

    /// <summary>Whether --size, --width or --height was given (the editor opens wider otherwise).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Information and warnings on the console too, not only in the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Levels the player bot plays, from a fresh profile, when asked for with --bot.</summary>
    public (int From, int To)? BotLevels { get; init; }
}
