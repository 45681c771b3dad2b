/*
 * Checks the services AdsManager falls back on when none are passed in: the local rewarded video
 * with its cover, the pause on lost window focus, and the analytics that append JSON lines to a
 * file. StartLocal builds a world on a manual clock, so video seconds are stepped frame by frame
 * instead of waited for. Tests that need a data folder make a temporary one and delete it in a
 * finally block, even when an assertion fails.
 */
using System.Text.Json;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class LocalServicesTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Passes no video service, so the manager makes its local one, and the cast fails if it is of
    /// another type. Analytics are recorded in memory to keep these tests from writing a file.
    /// </summary>
    private static (World World, AdsManager Ads, LocalRewardedVideo Video, ScriptedInput Input) StartLocal()
    {
        var engineLog = new Log { ConsoleEnabled = false };
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = engineLog, Input = input });
        var ads = AdsManager.Create(world, analytics: new RecordingAnalytics());
        world.Step(1, Frame);
        return (world, ads, (LocalRewardedVideo)ads.rewardedVideo!, input);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the world sees the touch go down before
    /// it goes up.
    /// </summary>
    private static void Tap(World world, ScriptedInput input, UiButton button)
    {
        input.Press(button.Rect.ScreenRect.Center);
        world.Step(1, Frame);
        input.Release();
        world.Step(1, Frame);
    }

    [Fact]
    public void Watching_to_the_end_earns_the_reward_once_in_real_time_and_the_next_video_waits()
    {
        var (world, ads, video, _) = StartLocal();
        Assert.False(ads.IsRewardedVideoReady());
        world.StepSeconds(video.firstLoadSeconds, Frame);
        Assert.True(ads.IsRewardedVideoReady());

        // Time stopped behind a result screen must not stop the video.
        world.Settings.TimeScale = 0f;
        var (s, f) = (0, 0);
        ads.ShowRewardedVideo(() => s++, () => f++);
        Assert.True(video.IsShowing);
        Assert.False(ads.IsRewardedVideoReady());
        // Stops a tenth of a second short of the end and then steps past it, which pins the reward
        // to the full length of the video: none before, exactly one after.
        world.StepSeconds(video.videoSeconds - 0.1f, Frame);
        Assert.Equal(0, s);
        world.StepSeconds(0.2f, Frame);

        Assert.Equal((1, 0), (s, f));
        Assert.False(video.IsShowing);
        Assert.False(ads.IsRewardedVideoReady());
        // A finished video starts a new wait before the next is ready; 0.05 seconds adds three
        // frames of slack.
        world.StepSeconds(video.reloadSeconds + 0.05f, Frame);
        Assert.True(ads.IsRewardedVideoReady());
    }

    [Fact]
    public void Closing_early_earns_nothing_and_the_cover_takes_every_touch_while_it_shows()
    {
        var (world, ads, video, input) = StartLocal();
        world.StepSeconds(video.firstLoadSeconds, Frame);
        // A button on a canvas of its own, there to catch any touch that the video's cover lets
        // through.
        var below = world.CreateObject("Below");
        below.Add<UiCanvas>();
        var behind = UiBuild.Button(below, "Behind", "Behind", UiBuild.Centre, new System.Numerics.Vector2(600, 300), System.Numerics.Vector2.Zero, Color.White, Color.Black);
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var (s, f) = (0, 0);

        ads.ShowRewardedVideo(() => s++, () => f++);
        world.StepSeconds(1f, Frame);
        // The first tap lands where the button is but must be swallowed by the cover; the second
        // closes the video about one second in.
        Tap(world, input, behind);
        Tap(world, input, video.CloseButton!);
        // Runs on for a whole video length after the close, so a countdown left running would show
        // up as a reward.
        world.StepSeconds(video.videoSeconds, Frame);

        Assert.Equal((0, 0), (s, f));
        Assert.Equal(0, behindClicks);
        Assert.False(video.IsShowing);
        // Closing is no outcome for the manager, so the pair is still held for a later one.
        Assert.NotNull(ads.onSuccessRewarded);
        // The tap that was swallowed before now counts, which shows that the cover is gone and
        // that the button worked all along.
        Tap(world, input, behind);
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void Asked_to_show_when_not_ready_it_reports_a_failure()
    {
        // Made on its own and given no time to load, so it is not ready; the refusal must come
        // through ShowFailed and not as an exception.
        var video = new LocalRewardedVideo();
        var errors = new List<string>();
        video.ShowFailed += errors.Add;

        video.ShowRewardedVideo();

        Assert.Single(errors);
        Assert.False(video.IsShowing);
    }

    [Fact]
    public void The_window_losing_focus_covers_the_game_until_it_comes_back()
    {
        var (world, _, _, _) = StartLocal();

        world.Settings.ReportFocus(false);
        world.Step(10, Frame);
        Assert.Equal(0f, world.Settings.TimeScale);
        // The scale is back as soon as focus is reported, with no step in between.
        world.Settings.ReportFocus(true);

        Assert.Equal(1f, world.Settings.TimeScale);
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_in_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("analytics-").FullName;
        try
        {
            var world = CoreWorld.Create(out _);
            // Set before the manager is created without an analytics argument: the file-writing
            // analytics then puts its file in this folder.
            world.Preferences = new PreferenceStore(folder, world.Log);
            var ads = AdsManager.Create(world, new FakeSocial(true, true), new FakeRewardedVideo());

            ads.SendNimbusAnalytics("level_win", "level", "2");
            // The quotes in the name must be escaped on writing, or the second line would not
            // parse.
            ads.SendNimbusAnalytics("shop \"open\"");

            var lines = File.ReadAllLines(Path.Combine(folder, JsonLinesAnalytics.FileName));
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("level_win", first.RootElement.GetProperty("event").GetString());
            var parameter = first.RootElement.GetProperty("params")[0];
            Assert.Equal(("level", "2"), (parameter.GetProperty("name").GetString(), parameter.GetProperty("value").GetString()));
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("shop \"open\"", second.RootElement.GetProperty("event").GetString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_unwritable_analytics_file_is_reported_once_and_play_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("analytics-").FullName;
        try
        {
            // A folder where the file should be makes every append fail.
            Directory.CreateDirectory(Path.Combine(folder, JsonLinesAnalytics.FileName));
            var log = new Log { ConsoleEnabled = false };
            var sink = new CapturingLogSink();
            log.AddSink(sink);
            var analytics = new JsonLinesAnalytics(() => folder, log);

            analytics.LogEvent("a", []);
            // The second failure must stay silent: two failed appends give one warning, and
            // Written stays 0.
            analytics.LogEvent("b", []);

            Assert.Equal(0, analytics.Written);
            Assert.Single(sink.TextsAt(LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Without_a_data_folder_events_are_dropped_quietly()
    {
        // A null folder leaves nowhere to write, so the event is neither counted nor turned into
        // an exception.
        var analytics = new JsonLinesAnalytics(() => null, new Log { ConsoleEnabled = false });
        analytics.LogEvent("a", [new AnalyticsParameter("x", "1")]);
        Assert.Equal(0, analytics.Written);
    }
}
