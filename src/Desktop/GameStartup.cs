using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>What the world starts with: the renderer demo when asked for, otherwise the game.</summary>
internal static class GameStartup
{
    public static void Build(World world, HostOptions options)
    {
        if (options.Demo)
        {
            DemoScene.Build(world, options.DemoUnits);
            return;
        }
        // The game's own start-up scene is not wired in yet; until it is, the demo stands in.
        world.Log.Info("The game's start-up scene is not wired in yet; showing the renderer demo.");
        DemoScene.Build(world, options.DemoUnits);
    }
}
