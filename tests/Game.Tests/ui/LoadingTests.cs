/*
 * Follows the loading screen from its progress bar to its closing. One test watches it during a
 * full start-up; the others use LoadingScreenAlone, which puts the screen on a bare world so that
 * a test can feed it steps and control time exactly.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class LoadingTests
{
    [Fact]
    public void The_bar_fills_to_the_end_as_the_start_up_steps_arrive_and_the_screen_closes()
    {
        using var ui = UiHarness.Start(toMenu: false);
        // The harness is not taken to the menu, so the loading screen is still to come and has to
        // be waited for.
        ui.RunUntil(() => ui.Screens.uiLoading is not null, 5f);
        var loading = ui.Screens.uiLoading!;
        ui.RunUntil(() => ui.Screens.StartupDone, 10f);

        // Every step of the start-up is on the bar: they add up to one whole.
        Assert.Equal(1f, loading.currValue, 0.001f);
        Assert.Equal(1f, loading.loadingBar!.Value);
        Assert.False(ui.Screens.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Steps_that_total_nine_tenths_aim_the_bar_past_full_and_it_shows_full()
    {
        var (world, loading) = LoadingScreenAlone();

        loading.AddLoadingBar(0.6f);
        loading.AddLoadingBar(0.3f);
        world.StepSeconds(0.35f);

        // currValue keeps the plain sum, 0.6 + 0.3 = 0.9; only the bar runs ahead of it and stops
        // at 1.
        Assert.Equal(0.9f, loading.currValue, 0.001f);
        Assert.Equal(1f, loading.loadingBar!.Value);
    }

    [Fact]
    public void The_caption_cycles_its_dots_every_three_quarters_of_a_second_and_starts_over()
    {
        var (world, loading) = LoadingScreenAlone();
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Read before time is stepped, so the first entry is the opening caption and the fifth
            // shows the wrap.
            seen.Add(loading.loading!.Text);
            world.StepSeconds(UILoading.CaptionStepSeconds);
        }
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading"], seen);
    }

    [Fact]
    public void Closing_shrinks_the_screen_away_and_hides_it()
    {
        var (world, loading) = LoadingScreenAlone();
        world.StepSeconds(0.5f);
        var visual = loading.Node.FindDescendant(MotionController.DefaultPoseNode)!;

        loading.FadeAnimation();
        world.StepSeconds(ScreenMotion.CloseSeconds + 0.05f);
        // The visual has already shrunk to nothing, yet the object stays active until CloseSeconds
        // has passed.
        Assert.True(loading.Object.ActiveSelf);
        Assert.True(visual.LocalScale.X < 0.01f, $"scale {visual.LocalScale}");
        Assert.True(loading.background!.Alpha < 0.01f);
        // Together with the 0.05 seconds stepped beyond the motion, this ends just past
        // CloseSeconds.
        world.StepSeconds(UILoading.CloseSeconds - ScreenMotion.CloseSeconds);
        Assert.False(loading.Object.ActiveSelf);
    }

    private static (World World, UILoading Loading) LoadingScreenAlone()
    {
        var world = CoreWorld.Create(out _);
        ScreenTemplates.Register(world.Resources);
        var canvas = world.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var screen = world.Instantiate(world.Resources.LoadTemplate(ScreenTemplates.PathOf(ScreenTemplates.Loading))!, canvas.Node, worldSpace: false);
        // One step lets the new screen run its first update before a test touches it.
        world.Step(1);
        return (world, screen.Get<UILoading>()!);
    }
}
