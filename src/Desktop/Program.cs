using RouteSiege.Engine;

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

        var world = new World(new WorldOptions { Seed = options.BotLevels is null ? options.Seed : options.Seed ?? BotMode.DefaultSeed });
        world.Log.AddSink(recentLog, LogLevel.Info);
        world.Log.Info(GameVersion.Describe());
        // The bot plays from a fresh profile in memory; it never spends a player's coins.
        var dataFolder = options.BotLevels is null ? world.UseDataFolder(options.ProfileFolder) : null;
        dataFolderChosen(dataFolder);
        if (options.EditorTarget is not null) return EditorMode.Run(world, options, dataFolder);
        if (options.StagePath is { } stagePath && !UserStagePlay.Prepare(world, stagePath, Console.Error)) return 2;
        // Clips load by content path from the first frame, sound device or not.
        world.GetSystem<AudioSystem>();
        GameStartup.Build(world, options);
        if (options.CrashTest) throw new InvalidOperationException("Crash test asked for with --crash-test.");

        if (options.Headless)
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            return new HeadlessHost(world, options).Run(stop.Token);
        }
        var host = new WindowHost(world, options, dataFolder);
        if (options.BotLevels is { } watched) BotMode.Watch(world, watched.From, watched.To);
        return host.Run();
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
