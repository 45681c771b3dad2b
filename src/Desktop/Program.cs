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
        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        if (options.BotLevels is { } botLevels && options.Headless) return BotMode.RunHeadless(botLevels.From, botLevels.To, options.Seed);

        if (options.Headless)
        {
            var world = StartWorld(options).World;
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            return new HeadlessHost(world, options).Run(stop.Token);
        }
        // The window takes a good part of the start-up to open; the world and the UI atlas are made meanwhile on other cores.
        var atlas = Task.Run(() => UiAtlas.Prepare(Path.Combine(AppContext.BaseDirectory, FontBook.FontFile), Path.Combine(AppContext.BaseDirectory, UiAtlas.SavedFile)));
        var started = Task.Run(() => StartWorld(options));
        _ = started.ContinueWith(_ => StartupWarmUp.Run(options), TaskScheduler.Default);
        return new WindowHost(options, started, atlas).Run();
    }

    private static StartedWorld StartWorld(HostOptions options)
    {
        var world = new World(new WorldOptions { Seed = options.BotLevels is null ? options.Seed : options.Seed ?? BotMode.DefaultSeed });
        // The bot plays from a fresh profile in memory; it never spends a player's coins.
        var dataFolder = options.BotLevels is null ? world.UseDataFolder(options.ProfileFolder) : null;
        // Clips load by content path from the first frame, sound device or not.
        world.GetSystem<AudioSystem>();
        var screens = GameStartup.Build(world, options);
        return new StartedWorld(world, dataFolder, screens);
    }
}

/// <summary>A world with the game (or the demo) built in it, the data folder it keeps the profile and log in, and the game's screens.</summary>
internal readonly record struct StartedWorld(World World, string? DataFolder, Game.UIManager? Screens);
