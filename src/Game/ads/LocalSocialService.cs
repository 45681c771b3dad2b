using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The desktop's social service: nothing to reach, so set-up always succeeds, and the game counts as
/// covered while its window has lost the focus.
/// </summary>
public sealed class LocalSocialService : ISocialService, IDisposable
{
    private readonly AppSettings settings;
    private Action<bool>? onHideGame;

    public LocalSocialService(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>App activations told so far.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        ArgumentNullException.ThrowIfNull(onHideGame);
        if (this.onHideGame is null) settings.FocusChanged += OnFocusChanged;
        this.onHideGame = onHideGame;
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => Activations++;

    public void Dispose()
    {
        if (onHideGame is not null) settings.FocusChanged -= OnFocusChanged;
        onHideGame = null;
    }

    private void OnFocusChanged(bool focused) => onHideGame?.Invoke(focused);
}
