namespace RouteSiege.Engine;

/// <summary>Application-wide switches the game sets and the host applies.</summary>
public sealed class AppSettings
{
    private readonly GameClock clock;

    internal AppSettings(GameClock clock) => this.clock = clock;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as vsync allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="NeverSleep"/> keeps it awake.</summary>
    public int SleepTimeout { get; set; } = SystemDefaultSleep;

    public const int NeverSleep = -1;
    public const int SystemDefaultSleep = -2;

    /// <summary>How far from the camera units still cast their blob shadows.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The global time scale (the clock's).</summary>
    public float TimeScale
    {
        get => clock.TimeScale;
        set => clock.TimeScale = value;
    }

    /// <summary>The rendering resolution asked for, or null for the window's own size.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    public bool FullscreenRequested { get; private set; }

    public void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a resolution.");
        RequestedResolution = (width, height);
        FullscreenRequested = fullscreen;
        ResolutionChanged?.Invoke(width, height, fullscreen);
    }

    public event Action<int, int, bool>? ResolutionChanged;

    /// <summary>Whether the window has the user's focus; the host reports changes.</summary>
    public bool HasFocus { get; private set; } = true;

    public event Action<bool>? FocusChanged;

    /// <summary>Called by the host when the window gains or loses focus; repeats of the same state are ignored.</summary>
    public void ReportFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Set once the game asks to quit; the host closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
