namespace RouteSiege.Game;

/// <summary>What the game manager asks of the screens: switch to a state after a real-time delay.</summary>
public interface IScreenRouter
{
    void UIState(UISTATE state, float duration);

    void SetActiveTutorial(bool active);

    /// <summary>Whether the in-game HUD is showing, which is when routes may be drawn.</summary>
    bool IsHudActive { get; }

    void CloseTutorial();

    /// <summary>Refreshes the in-game HUD's counts (a base fell); screens without a HUD ignore it.</summary>
    void UpdateHud()
    {
    }
}
