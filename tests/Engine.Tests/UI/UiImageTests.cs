/*
 * Checks image fills, the list of world bars and touch catching, each in a fresh UiScene. The fill
 * tests set a property and read the value or rectangle back. The other two change an object's
 * state between steps or taps, so their statement order matters.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiImageTests
{
    [Theory]
    [InlineData(0.34f, 0.34f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)] // a health of -15 out of 50
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_fill_amount_is_held_to_zero_to_one(float given, float expected)
    {
        var ui = new UiScene();
        var image = ui.World.CreateObject("fill", ui.Root.Node).Add<UiImage>();
        var bar = ui.World.CreateObject("bar").Add<UiWorldBar>();

        // The setter does the clamping, so reading back 1.7 gives 1 and NaN gives 0, for the image
        // and the world bar alike.
        image.FillAmount = given;
        bar.Fill = given;

        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(expected, bar.Fill);
    }

    [Theory]
    [InlineData(UiFillMode.Horizontal, false, 100f, 200f, 100f, 100f)]
    [InlineData(UiFillMode.Horizontal, true, 200f, 200f, 100f, 100f)]
    [InlineData(UiFillMode.Vertical, false, 100f, 275f, 200f, 25f)]
    [InlineData(UiFillMode.Vertical, true, 100f, 200f, 200f, 25f)]
    public void A_partial_fill_keeps_the_part_at_its_starting_edge(UiFillMode mode, bool reversed, float x, float y, float w, float h)
    {
        var ui = new UiScene();
        var image = ui.World.CreateObject("fill", ui.Root.Node).Add<UiImage>();
        image.FillMode = mode;
        image.FillReversed = reversed;
        image.FillAmount = mode == UiFillMode.Horizontal ? 0.5f : 0.25f;

        // Half of 200 wide keeps 100, from x 100 or, reversed, 100 + 200 - 100 = 200. A vertical
        // fill starts at the bottom: 200 + 100 - 25 = 275.
        Assert.Equal(new PixelRect(x, y, w, h), image.FilledRect(new PixelRect(100, 200, 200, 100)));
    }

    [Fact]
    public void World_bars_are_listed_for_the_host_only_while_their_object_is_active()
    {
        var ui = new UiScene();
        var unit = ui.World.CreateObject("unit");
        var bar = ui.World.CreateObject("health", unit.Node).Add<UiWorldBar>();
        var bars = ui.World.GetSystem<UiSystem>().WorldBars;
        Assert.Contains(bar, bars);

        // The list fetched earlier is read again without a new lookup or a step, so it must
        // reflect the change at once.
        bar.Object.SetActive(false);
        Assert.DoesNotContain(bar, bars);
        unit.Destroy();
        ui.World.Step(1);
        Assert.Empty(bars);
    }

    [Fact]
    public void An_image_that_catches_touches_keeps_them_from_the_buttons_below()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("under", null, new Vector2(0.5f, 0.5f), new Vector2(300, 150), Vector2.Zero, clicks);
        var panel = ui.Element("panel", null, new Vector2(0.5f, 0.5f), new Vector2(600, 600)).Add<UiImage>();

        // The panel is a later sibling and covers this point, yet this first tap reaches the
        // button because CatchesTouch is not yet set.
        ui.Tap(new Vector2(540, 960));
        panel.CatchesTouch = true;
        ui.Tap(new Vector2(540, 960));

        Assert.Single(clicks);
    }
}
