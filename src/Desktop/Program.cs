using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"RouteSiege: {ex.Message} See --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Describe());
            return 0;
        }
        if (options.IconPath is { } iconPath)
        {
            if (GameIcon.Export(iconPath) is not { } iconProblem) return 0;
            Console.Error.WriteLine($"RouteSiege: {iconProblem}");
            return 1;
        }

        var recentLog = new RecentLogSink();
        string? dataFolder = null;
        // Errors on other threads end the process whatever we do; they still leave a report.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) CrashReport.Handle(error, ReportFolder(dataFolder, options), recentLog.Lines, Console.Error);
        };
        try
        {
            return Run(options, recentLog, folder => dataFolder = folder);
        }
        catch (Exception error)
        {
            return CrashReport.Handle(error, ReportFolder(dataFolder, options), recentLog.Lines, Console.Error);
        }
    }

    private static int Run(HostOptions options, RecentLogSink recentLog, Action<string?> dataFolderChosen)
    {
        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        if (options.BotLevels is { } botLevels && options.Headless) return BotMode.RunHeadless(botLevels.From, botLevels.To, options.Seed);

        // A user stage that cannot be played is said before any window opens.
        StageDefinition? userStage = null;
        if (options.StagePath is { } stagePath && (userStage = UserStagePlay.Load(stagePath, Console.Error)) is null) return 2;
        // Ctrl+C, a terminal closing or a polite kill end the game as its close button does.
        using var signals = new ShutdownSignals();
        if (options.EditorTarget is not null) return EditorMode.Run(options, () => StartWorld(options, recentLog, dataFolderChosen, null), WindowStart.PrepareAtlas(), signals);
        if (options.Headless) return new HeadlessHost(StartWorld(options, recentLog, dataFolderChosen, userStage).World, options).Run(signals);
        // The window takes a good part of the start-up to open; what it needs is made meanwhile on other cores.
        var started = Task.Run(() => StartWorld(options, recentLog, dataFolderChosen, userStage));
        return new WindowHost(options, WindowStart.Begin(options, started, WindowStart.PrepareAtlas(), warmUp: true)).Run(signals);
    }

    private static StartedWorld StartWorld(HostOptions options, RecentLogSink recentLog, Action<string?> dataFolderChosen, StageDefinition? userStage)
    {
        var world = new World(new WorldOptions { Seed = options.BotLevels is null ? options.Seed : options.Seed ?? BotMode.DefaultSeed });
        // The log file keeps everything; the console only what needs the user.
        if (!options.Verbose) world.Log.MinimumConsoleLevel = LogLevel.Error;
        world.Log.AddSink(recentLog, LogLevel.Info);
        world.Log.Info(GameVersion.Describe());
        // The bot plays from a fresh profile in memory; it never spends a player's coins.
        var dataFolder = options.BotLevels is null ? world.UseDataFolder(options.ProfileFolder) : null;
        dataFolderChosen(dataFolder);
        // The editor makes its own scene in this world.
        if (options.EditorTarget is not null) return new StartedWorld(world, dataFolder, null);
        if (userStage is not null) UserStagePlay.PlayOnly(world, userStage, options.StagePath!);
        // Clips load by content path from the first frame, sound device or not.
        world.GetSystem<AudioSystem>();
        var screens = GameStartup.Build(world, options);
        if (options.CrashTest) throw new InvalidOperationException("Crash test asked for with --crash-test.");
        return new StartedWorld(world, dataFolder, screens);
    }

    /// <summary>Where a crash report goes: the data folder in use, else the one the options point at.</summary>
    private static string? ReportFolder(string? dataFolder, HostOptions options)
    {
        if (dataFolder is not null) return dataFolder;
        try
        {
            return DataFolder.Resolve(options.ProfileFolder);
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>A world with the game (or the demo) built in it, the data folder it keeps the profile and log in, and the game's screens.</summary>
/// <remarks>A class, not a struct: a task of it then runs on the runtime's shared, precompiled code, not code compiled as the window opens.</remarks>
internal sealed record StartedWorld(World World, string? DataFolder, Game.UIManager? Screens)
{
    /// <summary>Set for a window that shows more than this one world (the stage editor).</summary>
    public IWindowMode? Mode { get; init; }
}
