namespace RouteSiege.Game;

/// <summary>
/// A rewarded-video advertising service as the game sees it. Its events arrive on the main thread;
/// after a show, the service raises reward-earned when the video was watched to the end, or
/// show-failed when it could not show one.
/// </summary>
public interface IRewardedVideoService
{
    void Init(string appKey, IReadOnlyList<string> adUnits);

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    event Action? VideoOpened;

    event Action<string>? VideoClicked;

    event Action? VideoClosed;

    event Action<bool>? AvailabilityChanged;

    event Action? VideoStarted;

    event Action? VideoEnded;

    /// <summary>The player earned the reward of this placement.</summary>
    event Action<string>? RewardEarned;

    /// <summary>The video could not be shown; the text says why.</summary>
    event Action<string>? ShowFailed;
}
