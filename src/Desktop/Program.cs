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

        var world = new World(new WorldOptions { Seed = options.Seed });
        var dataFolder = world.UseDataFolder(options.ProfileFolder);
        // Clips load by content path from the first frame, sound device or not.
        world.GetSystem<AudioSystem>();
        GameStartup.Build(world, options);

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
        return new WindowHost(world, options, dataFolder).Run();
    }
}
