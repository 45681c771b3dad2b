/*
 * Follows a touch from the scripted input through hit testing to clicks, and on to what the rest
 * of the world is told about it. A click needs a press and a release over the same interactable
 * button, and the topmost element under the finger wins. WorldReader stands for game code that
 * must leave alone touches the interface has taken. Most tests put a 300 x 150 button at the
 * centre and tap inside or outside it, so the outcome shows in the list of clicks.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiTouchTests
{
    /// <summary>
    /// The centred 300 x 150 button spans x 390 to 690 and y 885 to 1035 on the default screen, so
    /// Center lies well inside it and Outside well clear of it.
    /// </summary>
    private static readonly Vector2 Center = new(540, 960);
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>Records, during its own frame callback, whether the UI had taken the touch — as a route drawer would see it.</summary>
    private sealed class WorldReader : Component
    {
        public readonly List<(bool Down, bool Taken)> Frames = new();

        /// <summary>
        /// The flag must already be set in the frame where the touch goes down, so the interface
        /// has to handle input before component frame callbacks run.
        /// </summary>
        protected internal override void OnFrame() => Frames.Add((World.Input.TouchWentDown, World.Input.TouchTakenByInterface));
    }

    [Theory]
    [InlineData(true, false, true, true)]    // press, release inside
    [InlineData(false, false, true, false)]  // pressed elsewhere, released over it
    [InlineData(true, true, false, false)]   // dragged off and released outside
    [InlineData(true, true, true, true)]     // dragged off and back before release
    public void A_click_needs_a_press_and_a_release_over_the_button(bool pressInside, bool wanderOff, bool releaseInside, bool clicked)
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("ok", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);

        ui.Press(pressInside ? Center : Outside);
        if (wanderOff) ui.MoveTo(Outside);
        // The finger is moved to its final place before the release, so the last position decides.
        // Leaving the button in between does not cancel the click if the finger comes back.
        ui.MoveTo(releaseInside ? Center : Outside);
        ui.Release();

        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void A_held_button_shrinks_but_keeps_a_touch_near_its_edge()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.Button("ok", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        // This is 2 pixels inside the right edge at 690. Once the held button is narrower than
        // 296, the finger lies outside the drawn box, so holding cannot depend on the shrunken
        // size.
        var edge = new Vector2(540 + 148, 960);

        ui.Press(edge);
        Assert.True(button.IsHeld);
        Assert.True(button.Rect.ScreenRect.Width < 300);
        Assert.NotEqual(Color.White, button.Object.Get<UiImage>()!.DrawColor);
        // The finger stays put, but another frame runs with the button already shrunk, which is
        // when a hold could be lost.
        ui.MoveTo(edge);
        Assert.True(button.IsHeld);
        ui.Release();

        Assert.Single(clicks);
        Assert.Equal(300, button.Rect.ScreenRect.Width, 3);
        Assert.Equal(Color.White, button.Object.Get<UiImage>()!.DrawColor);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_keeps_the_touch_from_the_world()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.Button("buy", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        button.Interactable = false;
        var reader = ui.World.CreateObject("reader").Add<WorldReader>();
        ui.World.Step(1);

        ui.Tap(Center);
        // A click called from code is refused as well, not just one made by touch.
        button.Click();

        Assert.Empty(clicks);
        // The press is still reported as taken, so a disabled button does not let the touch
        // through to the world behind it.
        Assert.Contains((true, true), reader.Frames);
        Assert.Equal(button.DisabledTint, button.Object.Get<UiImage>()!.DrawColor);
    }

    [Fact]
    public void The_world_sees_the_touch_as_taken_only_when_it_lands_on_the_interface()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("ok", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        ui.Element("label", null, new Vector2(0.5f, 0.9f), new Vector2(600, 100)).Add<UiText>().Text = "Lvl 3";
        var reader = ui.World.CreateObject("reader").Add<WorldReader>();
        ui.World.Step(1);

        ui.Tap(Center);
        ui.Tap(Outside);
        // The anchor 0.9 is measured from the bottom, so the label's centre is 1920 x 0.1 = 192
        // pixels from the top.
        ui.Tap(new Vector2(540, 192)); // on the label, which does not take touches

        // Frames without a new press are filtered out, which leaves one entry per tap in tap
        // order.
        var downs = reader.Frames.Where(f => f.Down).Select(f => f.Taken).ToArray();
        Assert.Equal(new[] { true, false, false }, downs);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_blocker_swallows_clicks_below_it_until_it_is_hidden()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("play", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        var blocker = ui.World.CreateObject("raycast", ui.Root.Node);
        // No size or anchor is given here, yet the blocker must cover the screen, even at the far
        // point tapped below.
        blocker.Add<UiBlocker>();
        var reader = ui.World.CreateObject("reader").Add<WorldReader>();
        ui.World.Step(1);

        ui.Tap(Center);
        ui.Tap(Outside); // the blocker covers the whole screen
        Assert.Empty(clicks);
        Assert.All(reader.Frames.Where(f => f.Down), f => Assert.True(f.Taken));

        // Hiding the object is enough to let touches through again; the blocker need not be
        // removed.
        blocker.SetActive(false);
        ui.Tap(Center);
        Assert.Single(clicks);
    }

    [Fact]
    public void Buttons_of_a_hidden_screen_do_not_click_and_hiding_mid_press_cancels()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var screen = ui.World.CreateObject("MainMenu", ui.Root.Node);
        UiRect.On(screen).StretchToParent();
        var button = ui.Button("play", screen, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);

        screen.SetActive(false);
        ui.Tap(Center);
        // The button's own object is still switched on, but its hidden parent makes a click from
        // code do nothing too.
        button.Click();
        Assert.Empty(clicks);

        screen.SetActive(true);
        ui.Press(Center);
        // Hiding the screen during the press has to drop the hold. Otherwise the button could
        // click on a release, or still be held when the screen returns.
        screen.SetActive(false);
        ui.Release();
        screen.SetActive(true);
        ui.Release();
        Assert.Empty(clicks);
        Assert.False(button.IsHeld);

        // A cancelled press must not leave the button stuck, so a fresh tap clicks as usual.
        ui.Tap(Center);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_topmost_element_takes_the_touch_by_sibling_order_and_canvas_sort_order()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("back", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        var front = ui.Button("front", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);

        ui.Tap(Center);
        Assert.Equal(new[] { "front" }, clicks);

        var overlay = ui.World.CreateObject("overlay").Add<UiCanvas>();
        // Sort order is compared between canvases before sibling order matters: at 5 the overlay's
        // button wins, and at -1 it falls behind both buttons of the first canvas.
        overlay.SortOrder = 5;
        var overlayButton = ui.World.CreateObject("top", overlay.Object.Node);
        UiRect.On(overlayButton).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        overlayButton.Add<UiButton>().Clicked += () => clicks.Add("top");
        ui.World.Step(1);

        ui.Tap(Center);
        overlay.SortOrder = -1;
        ui.Tap(Center);
        // With the front button hidden, the touch falls through to the sibling below it.
        front.Object.SetActive(false);
        ui.Tap(Center);

        Assert.Equal(new[] { "front", "top", "front", "back" }, clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_later_touches_still_work()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.Button("ok", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        var second = ui.Button("other", null, new Vector2(0.5f, 0.2f), new Vector2(300, 150), Vector2.Zero, clicks);
        // This handler is added after the recording one, and handlers run in the order they were
        // added, so "ok" is noted before the exception is thrown.
        button.Clicked += () => throw new InvalidOperationException("boom");

        ui.Tap(Center);
        ui.Tap(second.Rect.ScreenRect.Center);

        Assert.Equal(new[] { "ok", "other" }, clicks);
        // The exception ends up in the log as an error and does not escape from the world step,
        // which would have failed the test at the first tap.
        Assert.Contains(ui.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }
}
