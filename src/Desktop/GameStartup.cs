using RouteSiege.Engine;
using RouteSiege.Game;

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
        var scene = GameScene.Build(world);
        if (options.Play) scene.Game.Object.Add<PlayStarter>();
    }
}
