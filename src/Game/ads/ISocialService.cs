namespace RouteSiege.Game;

/// <summary>A social service: set up once, told when the app is activated, and able to cover the game.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <param name="onInitialized">Called once the set-up has finished, whether or not it worked.</param>
    /// <param name="onHideGame">Called with false when the service covers the game, true when it shows it again.</param>
    void Init(Action onInitialized, Action<bool> onHideGame);

    void ActivateApp();
}
