/*
 * Checks that UiSlider clamps its value, reports changes, follows a drag and keeps its fill image
 * in step. Bar builds the slider used throughout and returns it with its fill and a list that
 * collects the change events.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiSliderTests
{
    private static (UiScene Ui, UiSlider Slider, UiImage Fill, List<float> Events) Bar()
    {
        var ui = new UiScene();
        var obj = ui.Element("bar", null, new Vector2(0.5f, 0.5f), new Vector2(800, 60)); // pixels 140..940
        var fill = ui.World.CreateObject("fill", obj.Node).Add<UiImage>();
        fill.Rect.StretchToParent();
        fill.FillMode = UiFillMode.Horizontal;
        var slider = obj.Add<UiSlider>();
        // The start value is set silently and before the handler is attached, so the event list
        // begins empty.
        slider.SetWithoutEvent(0f);
        slider.Fill = fill;
        var events = new List<float>();
        slider.ValueChanged += v => events.Add(v);
        return (ui, slider, fill, events);
    }

    [Fact]
    public void Values_beyond_the_range_are_held_at_its_ends_and_events_come_only_on_a_change()
    {
        var (_, slider, fill, events) = Bar();

        slider.Value = 0.9f;
        slider.Value = 1.2f; // a loading step one ahead of the total
        slider.Value = 1.5f;
        slider.Value = float.NaN;

        // 1.2 is held at 1 and raises an event; 1.5 is held at 1 again, so nothing changed and no
        // event follows. NaN becomes the minimum, 0.
        Assert.Equal(new[] { 0.9f, 1f, 0f }, events);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void Dragging_sets_the_value_along_the_bar_and_the_fill_follows()
    {
        var (ui, slider, fill, events) = Bar();
        slider.SetRange(0, 10);

        // The bar starts at x 140 and is 800 wide: (340 - 140) / 800 = 0.25, which is 2.5 on a
        // range of 0 to 10.
        ui.Press(new Vector2(340, 960));   // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        ui.MoveTo(new Vector2(2000, 960)); // past the end
        Assert.Equal(10f, slider.Value, 3);
        Assert.Equal(1f, fill.FillAmount);
        ui.Release();

        // One event comes from the press and one from the drag; changing the range and releasing
        // add none.
        Assert.Equal(2, events.Count);
        Assert.Equal(new PixelRect(140, 930, 800, 60), fill.FilledRect(fill.Rect.ScreenRect));
    }

    [Fact]
    public void A_progress_bar_that_is_not_draggable_ignores_touches()
    {
        var (ui, slider, _, events) = Bar();
        slider.Draggable = false;
        // On a draggable bar this point would give (600 - 140) / 800 = 0.575, so an ignored touch
        // is told apart from one that changes nothing.
        ui.Tap(new Vector2(600, 960));
        Assert.Empty(events);
    }
}
