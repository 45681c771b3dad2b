/*
 * Checks interface animations by starting one, stepping the world past its end and reading the
 * final state. Each step is longer than the animation with any delay, so the results do not depend
 * on easing.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiTweenTests
{
    [Fact]
    public void A_real_time_fade_finishes_while_the_time_scale_is_zero()
    {
        var ui = new UiScene();
        var background = ui.Element("background", null, new Vector2(0.5f, 0.5f), new Vector2(100, 100)).Add<UiImage>();
        background.Alpha = 0f;
        ui.World.Settings.TimeScale = 0f;

        // InRealTime makes the fade ignore the zero time scale; on scaled time it would not
        // advance and alpha would stay at 0.
        background.FadeTo(1f, 0.3f).InRealTime();
        ui.World.StepSeconds(0.4f);

        Assert.Equal(1f, background.Alpha, 3);
    }

    [Fact]
    public void A_slider_animated_past_its_maximum_shows_full()
    {
        var ui = new UiScene();
        var slider = ui.Element("loading", null, new Vector2(0.5f, 0.5f), new Vector2(600, 40)).Add<UiSlider>();
        slider.SetWithoutEvent(0.9f);

        slider.AnimateTo(1.2f, 0.3f);
        ui.World.StepSeconds(0.5f);

        // The target 1.2 lies beyond the range, so the slider's own clamping holds the result at
        // exactly 1.
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_coin_flies_to_the_counter_on_screen()
    {
        var ui = new UiScene(540, 960);
        var counter = ui.Element("coinObj", null, new Vector2(0, 1), new Vector2(80, 80), new Vector2(100, -100)).Get<UiRect>()!;
        var coin = ui.Element("coin", null, new Vector2(0.5f, 0.5f), new Vector2(60, 60)).Get<UiRect>()!;
        var arrived = false;

        // At half scale the counter's pivot is at pixel (50, 50). Delay and flight take 0.3 + 0.3
        // = 0.6 seconds, so the 0.7 stepped below is enough for the callback to run.
        coin.MoveToScreenPoint(counter.PivotOnScreen, 0.3f).WithDelay(0.3f).WhenDone(() => arrived = true);
        ui.World.StepSeconds(0.7f);

        Assert.True(arrived);
        Assert.Equal(counter.PivotOnScreen.X, coin.PivotOnScreen.X, 2);
        Assert.Equal(counter.PivotOnScreen.Y, coin.PivotOnScreen.Y, 2);
    }
}
