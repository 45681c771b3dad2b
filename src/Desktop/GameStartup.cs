using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>What the world starts with: the renderer demo when asked for, otherwise the game.</summary>
internal static class GameStartup
{
    /// <returns>The game's screens; null for the demo.</returns>
    public static UIManager? Build(World world, HostOptions options)
    {
        if (options.Demo)
        {
            DemoScene.Build(world, options.DemoUnits);
            return null;
        }
        var scene = GameScene.Build(world);
        if (options.Play) scene.Game.Object.Add<PlayStarter>();
        return scene.Screens;
    }
}
