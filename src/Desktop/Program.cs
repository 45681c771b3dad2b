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

        var world = new World(new WorldOptions { Seed = options.BotLevels is null ? options.Seed : options.Seed ?? BotMode.DefaultSeed });
        // The bot plays from a fresh profile in memory; it never spends a player's coins.
        var dataFolder = options.BotLevels is null ? world.UseDataFolder(options.ProfileFolder) : null;
        // Clips load by content path from the first frame, sound device or not.
        world.GetSystem<AudioSystem>();
        GameStartup.Build(world, options);

        // Ctrl+C, a terminal closing or a polite kill end the game as its close button does.
        using var signals = new ShutdownSignals();
        if (options.Headless) return new HeadlessHost(world, options).Run(signals);
        var host = new WindowHost(world, options, dataFolder);
        if (options.BotLevels is { } watched) BotMode.Watch(world, watched.From, watched.To);
        return host.Run(signals);
    }
}
