namespace RouteSiege.Game;

/// <summary>A screen the state machine fills each time its state is entered.</summary>
public interface IScreenUI
{
    void EnableUI();
}
