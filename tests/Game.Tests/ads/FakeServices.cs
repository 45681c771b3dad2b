/*
 * Fakes of the video, social and analytics services that record what they are asked and answer at
 * once, inside the call. A test chooses availability or the initialisation result, lets the
 * manager call in, then raises video outcomes or invokes the stored hide callback itself and reads
 * the counters and lists.
 */
namespace RouteSiege.Game.Tests;

/// <summary>A rewarded-video service the test drives: it reports what it was asked and raises the events on demand.</summary>
internal sealed class FakeRewardedVideo : IRewardedVideoService
{
    public bool Available = true;
    public int Shows;
    public string? AppKey;
    public IReadOnlyList<string> Units = [];

    public event Action? VideoOpened;
    public event Action<string>? VideoClicked;
    public event Action? VideoClosed;
    public event Action<bool>? AvailabilityChanged;
    public event Action? VideoStarted;
    public event Action? VideoEnded;
    public event Action<string>? RewardEarned;
    public event Action<string>? ShowFailed;

    public void Init(string appKey, IReadOnlyList<string> adUnits)
    {
        AppKey = appKey;
        Units = adUnits;
    }

    public bool IsRewardedVideoAvailable() => Available;

    /// <summary>
    /// Raises opened and started but no outcome, so an offer stays open until the test calls Raise.
    /// Shows counts each call, whatever Available says.
    /// </summary>
    public void ShowRewardedVideo()
    {
        Shows++;
        VideoOpened?.Invoke();
        VideoStarted?.Invoke();
    }

    /// <summary>
    /// A reward raises the end of the video first, then the reward. An unknown name throws, so a
    /// misspelt test row fails instead of raising nothing.
    /// </summary>
    public void Raise(string outcome)
    {
        switch (outcome)
        {
            case "reward":
                VideoEnded?.Invoke();
                RewardEarned?.Invoke("placement");
                break;
            case "failed":
                ShowFailed?.Invoke("no fill");
                break;
            case "closed":
                VideoClosed?.Invoke();
                break;
            case "clicked":
                VideoClicked?.Invoke("placement");
                break;
            case "availability":
                AvailabilityChanged?.Invoke(true);
                break;
            default:
                throw new ArgumentException(outcome);
        }
    }
}

internal sealed class FakeSocial(bool initialized, bool initSucceeds) : ISocialService
{
    public bool IsInitialized { get; private set; } = initialized;
    public int Inits;
    public int Activations;
    public Action<bool>? HideGame;

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        Inits++;
        HideGame = onHideGame;
        // Set before the callback, which carries no result: IsInitialized is the only sign of
        // success, and the callback runs after a failure too.
        IsInitialized = initSucceeds;
        onInitialized();
    }

    public void ActivateApp() => Activations++;
}

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, AnalyticsParameter[] Parameters)> Events = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters.ToArray()));
}
