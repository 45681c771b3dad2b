/*
 * Checks AdsManager against fake services: how it keeps and settles the callbacks of a rewarded
 * video, sets up the video and social services, passes analytics on, and stops game time while the
 * game is covered. Most tests get a world, a manager and fakes from Start, offer a video through
 * the manager, raise service events by name on the fake, and then read the callback counts and the
 * pair the manager still holds.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Without an argument the social fake is not yet initialised and succeeds when asked. The
    /// world is stepped once, so social set-up has run by the time a test gets the tuple.
    /// </summary>
    private static (World World, AdsManager Ads, FakeRewardedVideo Video, CapturingLogSink Log) Start(FakeSocial? social = null)
    {
        var world = CoreWorld.Create(out var log);
        var video = new FakeRewardedVideo();
        var ads = AdsManager.Create(world, social ?? new FakeSocial(false, true), video, new RecordingAnalytics());
        world.Step(1);
        return (world, ads, video, log);
    }

    /// <summary>
    /// Events are raised left to right. A reward or failure settles the offer and clears both
    /// callbacks, so in failed,reward the late reward finds nothing and the counts stay 0 and 1.
    /// Closing settles nothing, which is why closed,reward still pays out once.
    /// </summary>
    [Theory]
    [InlineData("reward", 1, 0, false)]
    [InlineData("failed", 0, 1, false)]
    [InlineData("closed", 0, 0, true)]
    [InlineData("clicked,availability,closed", 0, 0, true)]
    [InlineData("reward,failed", 1, 0, false)]
    [InlineData("failed,reward", 0, 1, false)]
    [InlineData("reward,reward", 1, 0, false)]
    [InlineData("closed,reward", 1, 0, false)]
    public void One_outcome_runs_at_most_one_callback_once(string events, int successes, int failures, bool stillPending)
    {
        var (_, ads, video, _) = Start();
        var (s, f) = (0, 0);

        ads.ShowRewardedVideo(() => s++, () => f++);
        foreach (var e in events.Split(',')) video.Raise(e);

        Assert.Equal(1, video.Shows);
        Assert.Equal((successes, failures), (s, f));
        // The two callbacks are held or cleared as a pair, so a settled offer leaves neither
        // behind.
        Assert.Equal(stillPending, ads.onSuccessRewarded is not null);
        Assert.Equal(stillPending, ads.onFailedRewarded is not null);
    }

    [Fact]
    public void With_no_video_ready_nothing_shows_and_the_pair_waits_for_the_next_outcome()
    {
        var (_, ads, video, _) = Start();
        video.Available = false;
        var s = 0;

        Assert.False(ads.IsRewardedVideoReady());
        // The pair is stored although the service is not asked to show, so the reward raised below
        // still pays it.
        ads.ShowRewardedVideo(() => s++, () => { });
        Assert.Equal(0, video.Shows);
        Assert.Equal(0, s);

        video.Raise("reward");
        Assert.Equal(1, s);
    }

    [Fact]
    public void A_second_offer_replaces_the_first_pair()
    {
        var (_, ads, video, _) = Start();
        var calls = new List<string>();

        ads.ShowRewardedVideo(() => calls.Add("first success"), () => calls.Add("first failure"));
        ads.ShowRewardedVideo(() => calls.Add("second success"), () => calls.Add("second failure"));
        // The failure settles and clears the second pair, so the reward after it adds nothing; the
        // first pair was overwritten without being called.
        video.Raise("failed");
        video.Raise("reward");

        Assert.Equal(["second failure"], calls);
    }

    [Fact]
    public void A_success_callback_that_makes_a_new_offer_keeps_it_pending()
    {
        var (_, ads, video, _) = Start();
        var second = 0;

        // The inner offer is made while the outer success callback is still running. The manager
        // has to clear its stored pair before calling out, or it would wipe the new offer and the
        // second reward would count nothing.
        ads.ShowRewardedVideo(() => ads.ShowRewardedVideo(() => second++, null), null);
        video.Raise("reward");
        Assert.NotNull(ads.onSuccessRewarded);
        video.Raise("reward");

        Assert.Equal(1, second);
    }

    [Fact]
    public void The_service_is_set_up_with_the_key_and_the_rewarded_unit_and_the_key_never_reaches_the_log()
    {
        var world = CoreWorld.Create(out var log);
        var holder = world.CreateObject("Ads");
        // The key and the fakes are filled in while the holder is inactive, so they are in place
        // before activation lets the component set itself up.
        holder.SetActive(false);
        var ads = holder.Add<AdsManager>();
        var video = new FakeRewardedVideo();
        ads.rewardedVideo = video;
        ads.social = new FakeSocial(false, false);
        ads.analytics = new RecordingAnalytics();
        ads.androidKey = "k-3f9a-secret";
        holder.SetActive(true);
        world.Step(3);

        Assert.Equal("k-3f9a-secret", video.AppKey);
        Assert.Equal([AdsManager.RewardedVideoUnit], video.Units);
        // On an empty log the check below would pass and prove nothing.
        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// With social already initialised, Init is skipped and the app is activated directly: 0 inits,
    /// 1 activation. Otherwise Init runs once, and its result decides between one activation and
    /// one info line.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 1, false)]
    [InlineData(false, true, 1, 1, false)]
    [InlineData(false, false, 1, 0, true)]
    public void Social_set_up_activates_the_app_or_logs_one_line(bool alreadyInitialised, bool initSucceeds, int inits, int activations, bool logged)
    {
        var social = new FakeSocial(alreadyInitialised, initSucceeds);
        var (_, _, _, log) = Start(social);

        Assert.Equal((inits, activations), (social.Inits, social.Activations));
        Assert.Equal(logged ? 1 : 0, log.TextsAt(LogLevel.Info).Count(t => t == AdsManager.SocialInitFailedMessage));
    }

    [Fact]
    public void Covering_the_game_stops_time_and_showing_it_brings_back_the_scale_it_had()
    {
        var social = new FakeSocial(false, true);
        var (world, _, _, _) = Start(social);

        social.HideGame!(false);
        Assert.Equal(0f, world.Settings.TimeScale);
        // The second hide arrives when time is already stopped. It must not save 0 as the scale to
        // restore, or the show after it would leave the game frozen.
        social.HideGame(false);
        social.HideGame(true);
        Assert.Equal(1f, world.Settings.TimeScale);

        // Paused before it was covered: stays paused afterwards.
        world.Settings.TimeScale = 0f;
        social.HideGame(false);
        social.HideGame(true);
        Assert.Equal(0f, world.Settings.TimeScale);

        // A show with no hide before it changes nothing.
        social.HideGame(true);
        Assert.Equal(0f, world.Settings.TimeScale);
    }

    [Fact]
    public void Analytics_calls_reach_the_service_with_their_parameters()
    {
        var world = CoreWorld.Create(out _);
        var analytics = new RecordingAnalytics();
        var ads = AdsManager.Create(world, new FakeSocial(true, true), new FakeRewardedVideo(), analytics);

        ads.SendNimbusAnalytics("level_start", "level", "3");
        ads.SendNimbusAnalytics("shop", [new AnalyticsParameter("skin", "2"), new AnalyticsParameter("price", "4000")]);
        ads.SendNimbusAnalytics("quit");

        Assert.Equal(["level_start", "shop", "quit"], analytics.Events.Select(e => e.Name));
        Assert.Equal([new AnalyticsParameter("level", "3")], analytics.Events[0].Parameters);
        Assert.Equal(2, analytics.Events[1].Parameters.Length);
        Assert.Empty(analytics.Events[2].Parameters);
        Assert.Throws<ArgumentException>(() => ads.SendNimbusAnalytics(""));
    }
}
