/*
 * Finds the window coordinates that the end-to-end tests tap and drag, by playing a headless copy
 * of the game through the menu, the play view and the win screen. Read builds the world, reads
 * each position while the screen that holds it is up, and shuts the world down whatever happens.
 * Positions come out in pixels of a Width by Height screen, so they fit only a game window of that
 * same size.
 */
using System.Numerics;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// Where things are on a 540 × 960 screen, read from a headless twin of the game built from the same
/// code and content: the buttons a player presses and the squad and base of level 1 in the play view.
/// </summary>
internal sealed record ScreenMap(Vector2 Play, Vector2 UpgradeTroop, Vector2 Squad, Vector2 EnemyBase, Vector2 Continue)
{
    public const int Width = 540;
    public const int Height = 960;

    public static ScreenMap Read()
    {
        // The manual clock, fixed seed and stepped time keep the measured positions independent of
        // how fast the machine runs.
        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log });
        try
        {
            world.Screen.Resize(Width, Height);
            var scene = GameScene.Build(world, screens: true);
            var screens = scene.Screens!;
            // The menu counts as ready once start-up is done and the raycast object is inactive;
            // one more second is then stepped before button positions are read.
            RunUntil(world, () => screens.StartupDone && !screens.raycast!.ActiveSelf, 15f);
            world.StepSeconds(1f);
            var menu = screens.uiMenu!;
            var play = Centre(menu.play!);
            var upgrade = Centre(menu.upgradeTroop!);

            menu.Play();
            // Squad and base are projected only after 2.5 simulated seconds, because the camera
            // moves on the way into play and earlier pixels would be off.
            world.StepSeconds(2.5f);
            var camera = scene.Camera;
            var squad = ScreenOf(camera, scene.Game.levelController!.group[0].Node.Position);
            var enemyBase = ScreenOf(camera, scene.Game.levelController.enemyBase[0].Node.Position);

            // The win screen is forced open instead of being won, since only the place of its
            // continue button is needed.
            screens.UIState(UISTATE.WIN, 0);
            world.StepSeconds(2f);
            var win = (UIWin)screens.uiWin!;
            var cont = Centre(win.cont!);
            return new ScreenMap(play, upgrade, squad, enemyBase, cont);
        }
        finally
        {
            world.Shutdown();
        }
    }

    private static Vector2 Centre(UiButton button) => button.Object.Get<UiRect>()!.ScreenRect.Center;

    private static Vector2 ScreenOf(Camera camera, Vector3 point)
    {
        // A point the camera cannot show throws here, so no test presses at a meaningless pixel.
        if (!camera.WorldToScreenPoint(point, Width, Height, out var pixel, out _)) throw new InvalidOperationException($"{point} is not on screen");
        return pixel;
    }

    private static void RunUntil(World world, Func<bool> done, float seconds)
    {
        // Counts simulated time, not wall time: 15 seconds allow about 900 steps of 1/60 s before
        // the timeout.
        for (var t = 0f; t < seconds && !done(); t += 1f / 60f) world.Step(1);
        if (!done()) throw new TimeoutException("the twin did not reach the menu");
    }
}
