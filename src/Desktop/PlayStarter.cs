using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// Starts play without a menu: at once when asked on the command line, or on Enter. Screens, when the
/// game has them, start play themselves; then this stands aside.
/// </summary>
internal sealed class PlayStarter : Component
{
    public bool startAtOnce;

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game is null || game.screens is not null || game.playViewActive) return;
        var ready = game.levelController is { group.Count: > 0 };
        if (!ready) return;
        if (startAtOnce || World.Input.KeyWentDown(Key.Enter))
        {
            startAtOnce = false;
            game.EnterPlayView();
        }
    }
}
