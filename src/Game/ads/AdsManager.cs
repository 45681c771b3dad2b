using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The game's one door to the outside services: the social service (set up on creation; it may cover the
/// game, which stops time), the rewarded videos the win screen and the shop offer, and analytics events.
/// Without services given, the desktop's own local ones are used.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>Where the advertising key comes from; it is never written to the log.</summary>
    public const string AndroidKeyVariable = "ROUTESIEGE_ADS_KEY";

    public const string RewardedVideoUnit = "REWARDED_VIDEO";
    public const string SocialInitFailedMessage = "Failed to Initialize the social SDK";

    public Action? onSuccessRewarded;
    public Action? onFailedRewarded;
    public string iosKey = string.Empty;
    public string androidKey = Environment.GetEnvironmentVariable(AndroidKeyVariable) ?? string.Empty;
    public int countInterstitial;

    public ISocialService? social;
    public IRewardedVideoService? rewardedVideo;
    public IAnalyticsService? analytics;

    private float? timeScaleBeforeHidden;
    private bool videoHandlersAdded;

    /// <summary>Makes the bridge on its own object with the given services (local ones where null), as the main scene does.</summary>
    public static AdsManager Create(World world, ISocialService? social = null, IRewardedVideoService? rewardedVideo = null, IAnalyticsService? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = world.CreateObject(nameof(AdsManager));
        holder.SetActive(false);
        var ads = holder.Add<AdsManager>();
        ads.social = social;
        ads.rewardedVideo = rewardedVideo;
        ads.analytics = analytics;
        holder.SetActive(true);
        return ads;
    }

    /// <summary>Whether the advertising service has a rewarded video to show now.</summary>
    public bool IsRewardedVideoReady() => rewardedVideo?.IsRewardedVideoAvailable() ?? false;

    /// <summary>
    /// Keeps the pair (replacing any pending one) and shows a video if one is ready. With none ready nothing
    /// happens now; the pair stays pending until an outcome arrives or the next offer replaces it.
    /// </summary>
    public void ShowRewardedVideo(Action? onSuccess, Action? onFailed)
    {
        onSuccessRewarded = onSuccess;
        onFailedRewarded = onFailed;
        if (IsRewardedVideoReady()) rewardedVideo!.ShowRewardedVideo();
    }

    public void LoadInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void SendNimbusAnalytics(string name, string id, string content) => Send(name, [new AnalyticsParameter(id, content)]);

    public void SendNimbusAnalytics(string name, AnalyticsParameter[] param)
    {
        ArgumentNullException.ThrowIfNull(param);
        Send(name, param);
    }

    public void SendNimbusAnalytics(string name) => Send(name, []);

    /// <summary>The social service covers the game (false) or shows it again (true).</summary>
    public void OnHideUnity(bool isGameShown)
    {
        var settings = World.Settings;
        if (!isGameShown)
        {
            timeScaleBeforeHidden ??= settings.TimeScale;
            settings.TimeScale = 0f;
            return;
        }
        // Back to the scale it had, so a game paused before it was covered stays paused.
        if (timeScaleBeforeHidden is not { } before) return;
        timeScaleBeforeHidden = null;
        settings.TimeScale = before;
    }

    protected override void OnCreated()
    {
        social ??= new LocalSocialService(World.Settings);
        rewardedVideo ??= Object.Add<LocalRewardedVideo>();
        analytics ??= new JsonLinesAnalytics(() => World.Preferences.Folder, World.Log);
        SetUpSocial();
    }

    protected override void OnStarted()
    {
        var video = rewardedVideo!;
        video.Init(androidKey, [RewardedVideoUnit]);
        if (videoHandlersAdded) return;
        videoHandlersAdded = true;
        video.VideoOpened += RewardedVideoOnAdOpenedEvent;
        video.VideoClicked += RewardedVideoOnAdClickedEvent;
        video.VideoClosed += RewardedVideoOnAdClosedEvent;
        video.AvailabilityChanged += RewardedVideoOnAdAvailabilityChangedEvent;
        video.VideoStarted += RewardedVideoOnAdStartedEvent;
        video.VideoEnded += RewardedVideoOnAdEndedEvent;
        video.RewardEarned += RewardedVideoOnAdRewardedEvent;
        video.ShowFailed += RewardedVideoOnAdShowFailedEvent;
    }

    protected override void OnDestroyed()
    {
        if (videoHandlersAdded && rewardedVideo is not null)
        {
            rewardedVideo.VideoOpened -= RewardedVideoOnAdOpenedEvent;
            rewardedVideo.VideoClicked -= RewardedVideoOnAdClickedEvent;
            rewardedVideo.VideoClosed -= RewardedVideoOnAdClosedEvent;
            rewardedVideo.AvailabilityChanged -= RewardedVideoOnAdAvailabilityChangedEvent;
            rewardedVideo.VideoStarted -= RewardedVideoOnAdStartedEvent;
            rewardedVideo.VideoEnded -= RewardedVideoOnAdEndedEvent;
            rewardedVideo.RewardEarned -= RewardedVideoOnAdRewardedEvent;
            rewardedVideo.ShowFailed -= RewardedVideoOnAdShowFailedEvent;
        }
        (social as IDisposable)?.Dispose();
        base.OnDestroyed();
    }

    private void SetUpSocial()
    {
        var service = social!;
        if (service.IsInitialized)
        {
            service.ActivateApp();
            return;
        }
        service.Init(InitCallback, OnHideUnity);
    }

    private void InitCallback()
    {
        if (social is { IsInitialized: true }) social.ActivateApp();
        else World.Log.Info(SocialInitFailedMessage);
    }

    private void Send(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        analytics?.LogEvent(name, parameters);
    }

    private void RewardedVideoOnAdRewardedEvent(string placement)
    {
        _ = placement;
        if (onSuccessRewarded is not { } success) return;
        // Cleared before the call, so an offer made by the callback itself stays pending.
        onFailedRewarded = null;
        onSuccessRewarded = null;
        success();
    }

    private void RewardedVideoOnAdShowFailedEvent(string error)
    {
        _ = error;
        if (onFailedRewarded is not { } failed) return;
        onSuccessRewarded = null;
        onFailedRewarded = null;
        failed();
    }

    private void RewardedVideoOnAdOpenedEvent()
    {
    }

    private void RewardedVideoOnAdClickedEvent(string placement)
    {
    }

    private void RewardedVideoOnAdClosedEvent()
    {
    }

    private void RewardedVideoOnAdAvailabilityChangedEvent(bool available)
    {
    }

    private void RewardedVideoOnAdStartedEvent()
    {
    }

    private void RewardedVideoOnAdEndedEvent()
    {
    }
}
