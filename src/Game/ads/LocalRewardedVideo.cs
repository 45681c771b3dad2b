using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>
/// The desktop's rewarded-video service. It never goes online: a "video" is an overlay over the whole game
/// that counts down in real time with a close button. Watching to the end earns the reward; closing early
/// earns nothing. After each video (and after set-up) no video is ready for a few seconds.
/// </summary>
public sealed class LocalRewardedVideo : Component, IRewardedVideoService
{
    public const string Placement = "DefaultRewardedVideo";
    public const int OverlaySortOrder = 1000;

    /// <summary>Length of a video, in real seconds.</summary>
    public float videoSeconds = 5f;

    /// <summary>Real seconds after set-up before the first video is ready.</summary>
    public float firstLoadSeconds = 1f;

    /// <summary>Real seconds after a video before the next one is ready.</summary>
    public float reloadSeconds = 5f;

    /// <summary>Every show reports a failure instead, to try the game's way through a failed video.</summary>
    public bool failShows;

    private bool initialized;
    private bool available;
    private float untilReady;
    private float remaining;
    private int shownSeconds = -1;
    private SceneObject? overlay;
    private UiText? countdown;
    private UiImage? progress;
    private UiButton? closeButton;

    public event Action? VideoOpened;
    public event Action<string>? VideoClicked;
    public event Action? VideoClosed;
    public event Action<bool>? AvailabilityChanged;
    public event Action? VideoStarted;
    public event Action? VideoEnded;
    public event Action<string>? RewardEarned;
    public event Action<string>? ShowFailed;

    public bool IsShowing { get; private set; }

    /// <summary>The overlay's close button, once a video has been shown.</summary>
    public UiButton? CloseButton => closeButton;

    /// <summary>Whether an application key was given; the local service works either way.</summary>
    public bool HasAppKey { get; private set; }

    public IReadOnlyList<string> AdUnits { get; private set; } = [];

    public void Init(string appKey, IReadOnlyList<string> adUnits)
    {
        ArgumentNullException.ThrowIfNull(adUnits);
        HasAppKey = !string.IsNullOrEmpty(appKey);
        AdUnits = adUnits.ToArray();
        initialized = true;
        available = false;
        untilReady = firstLoadSeconds;
    }

    public bool IsRewardedVideoAvailable() => initialized && available && !IsShowing;

    public void ShowRewardedVideo()
    {
        if (failShows)
        {
            ShowFailed?.Invoke("Shows are set to fail.");
            return;
        }
        if (!IsRewardedVideoAvailable())
        {
            ShowFailed?.Invoke(initialized ? "No video is ready yet." : "The video service is not set up.");
            return;
        }
        available = false;
        AvailabilityChanged?.Invoke(false);
        IsShowing = true;
        remaining = videoSeconds;
        shownSeconds = -1;
        EnsureOverlay();
        overlay!.SetActive(true);
        ShowProgress();
        VideoOpened?.Invoke();
        VideoStarted?.Invoke();
    }

    /// <summary>Closes the video now; before its end the reward is lost.</summary>
    public void Close() => Finish(earned: false);

    protected override void OnFrame()
    {
        if (!initialized) return;
        var dt = Time.RealDeltaTime;
        if (IsShowing)
        {
            remaining -= dt;
            if (remaining <= 0f) Finish(earned: true);
            else ShowProgress();
            return;
        }
        if (available) return;
        untilReady -= dt;
        if (untilReady > 0f) return;
        available = true;
        AvailabilityChanged?.Invoke(true);
    }

    protected override void OnDestroyed()
    {
        if (overlay is { IsDestroyed: false }) overlay.Destroy();
    }

    private void Finish(bool earned)
    {
        if (!IsShowing) return;
        IsShowing = false;
        overlay?.SetActive(false);
        untilReady = reloadSeconds;
        if (earned)
        {
            VideoEnded?.Invoke();
            RewardEarned?.Invoke(Placement);
        }
        VideoClosed?.Invoke();
    }

    private void ShowProgress()
    {
        if (progress is not null) progress.FillAmount = videoSeconds > 0 ? 1f - remaining / videoSeconds : 1f;
        var seconds = (int)MathF.Ceiling(remaining);
        if (seconds == shownSeconds || countdown is null) return;
        shownSeconds = seconds;
        countdown.Text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void EnsureOverlay()
    {
        if (overlay is not null && !overlay.IsDestroyed) return;
        overlay = World.CreateObject("RewardedVideo");
        overlay.KeepAcrossScenes = true;
        var canvas = overlay.Add<UiCanvas>();
        canvas.SortOrder = OverlaySortOrder;
        Backdrop(overlay, new Color(0.02f, 0.02f, 0.05f, 0.96f), "Cover");
        var card = Card(overlay, "Video", Centre, new Vector2(900, 620), new Vector2(0, 60), UiStyle.Card, UiStyle.CardEdge);
        Label(card.Object, "Title", "SPONSORED VIDEO", Top, new Vector2(820, 120), new Vector2(0, -110), UiStyle.LabelSize, UiStyle.Gold);
        var picture = Image(card.Object, "Picture", Centre, new Vector2(220), new Vector2(0, 10), Color.White, sprite: UiSprites.Coin);
        picture.Object.Add<UiButton>().Clicked += () => VideoClicked?.Invoke(Placement);
        countdown = Label(card.Object, "Countdown", "", Bottom, new Vector2(820, 100), new Vector2(0, 150), UiStyle.LabelSize);
        var track = Image(card.Object, "Track", Bottom, new Vector2(760, 40), new Vector2(0, 70), UiStyle.CardEdge, radius: 20f);
        progress = Image(track.Object, "Fill", Centre, new Vector2(760, 40), Vector2.Zero, UiStyle.Gold, radius: 20f);
        UiRect.On(progress.Object).StretchToParent();
        progress.FillMode = UiFillMode.Horizontal;
        Label(overlay, "Hint", "Watch to the end for the reward", Centre, new Vector2(1000, 90), new Vector2(0, -340), UiStyle.SmallSize);
        closeButton = Button(overlay, "Close", "X", TopRight, new Vector2(150, 150), new Vector2(-110, -110), UiStyle.Cancel, UiStyle.CancelShadow);
        closeButton.Clicked += Close;
    }
}
