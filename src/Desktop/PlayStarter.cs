using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// `--play`: starts the level as soon as the game is ready, by the same step the menu's play button
/// takes (or, in a build without screens, by entering the play view directly).
/// </summary>
internal sealed class PlayStarter : Component
{
    protected override void OnFrame()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null || game.levelController is not { group.Count: > 0 }) return;
        if (game.screens is UIManager screens)
        {
            if (!screens.StartupDone || screens.currState != UISTATE.MENU || screens.uiMenu is null || !screens.uiMenu.Object.ActiveInHierarchy) return;
            screens.uiMenu.Play();
        }
        else
        {
            game.EnterPlayView();
        }
        Enabled = false;
    }
}
