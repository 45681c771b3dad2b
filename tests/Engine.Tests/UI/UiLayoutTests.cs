/*
 * Pins down how UiRect turns anchors, pivots, sizes and node scales into screen pixels, and how
 * UiCanvas picks its scale and draw order. Layout units have y pointing up from a 1080 x 1920
 * reference, while screen rectangles have y pointing down from the top. Rectangles are worked out
 * when read and cached under a stamp, so the tests change something and then read ScreenRect
 * again. Expected values are pixels computed by hand from the canvas scale.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiLayoutTests
{
    // A 200 x 100 button 40 units in from the right and 60 down from the top of a 1080 x 1920 layout.
    [Theory]
    [InlineData(540, 960, 420f, 30f, 100f, 50f)]
    [InlineData(1080, 1920, 840f, 60f, 200f, 100f)]
    [InlineData(1920, 1080, 1785f, 33.75f, 112.5f, 56.25f)] // landscape: the height limits the scale (0.5625)
    public void A_top_right_element_lands_on_the_same_pixels_the_touch_hits(int width, int height, float x, float y, float w, float h)
    {
        var ui = new UiScene(width, height);
        var clicks = new List<string>();
        var button = ui.Button("corner", null, new Vector2(1, 1), new Vector2(200, 100), new Vector2(-40, -60), clicks);
        // With the pivot on the top right corner, the offset places that corner: at full scale the
        // right edge is 1080 - 40 = 1040 and the left 840. A centred pivot would push the button
        // past the screen edge.
        button.Rect.Pivot = new Vector2(1, 1);

        var rect = button.Rect.ScreenRect;
        Assert.Equal(x, rect.X, 3);
        Assert.Equal(y, rect.Y, 3);
        Assert.Equal(w, rect.Width, 3);
        Assert.Equal(h, rect.Height, 3);

        // The first two taps fall one pixel inside opposite corners and the next two one pixel
        // outside, so drawing and hit testing must agree to about a pixel.
        ui.Tap(new Vector2(x + 1, y + 1));
        ui.Tap(new Vector2(x + w - 1, y + h - 1));
        ui.Tap(new Vector2(x - 1, y + h / 2)); // just left of it
        ui.Tap(new Vector2(x + w / 2, y + h + 1)); // just below it
        Assert.Equal(new[] { "corner", "corner" }, clicks);
    }

    [Theory]
    [InlineData(UiScaleMode.Fit, 0f, 1080, 2340, 1f)]
    [InlineData(UiScaleMode.Fit, 0f, 1920, 1080, 0.5625f)]
    [InlineData(UiScaleMode.Match, 0f, 1080, 2340, 1f)]
    [InlineData(UiScaleMode.Match, 1f, 1080, 2340, 1.21875f)]
    [InlineData(UiScaleMode.Match, 0.5f, 2160, 960, 1f)] // sqrt(2 x 0.5)
    public void The_canvas_scale_follows_its_mode(UiScaleMode mode, float match, int width, int height, float expected)
    {
        // Fit takes the smaller of the width and height ratios. Match blends them by exponent: 0
        // follows width, 1 follows height (2340 / 1920 = 1.21875), and 0.5 gives the geometric
        // mean.
        var scale = UiCanvas.ComputeScale(new Vector2(width, height), new Vector2(1080, 1920), mode, match);
        Assert.Equal(expected, scale, 4);
    }

    [Fact]
    public void Stretched_children_follow_a_resize_and_a_moved_parent()
    {
        var ui = new UiScene(540, 960);
        var panel = ui.Element("panel", null, new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var bar = ui.World.CreateObject("bar", panel.Node).Add<UiRect>();
        bar.StretchToParent();
        // For a stretched element Size is added to the parent's size: 600 - 40 = 560 units, which
        // is 280 pixels at the half scale of this screen.
        bar.Size = new Vector2(-40, -40); // 20 units of margin all round

        Assert.Equal(new PixelRect(130, 390, 280, 180), bar.ScreenRect);

        ui.World.Screen.Resize(1080, 1920);
        Assert.Equal(new PixelRect(260, 780, 560, 360), bar.ScreenRect);

        // Positive y is up in layout units but lowers the pixel y, so the bar goes from 780 to 730
        // while x grows by 100.
        panel.Get<UiRect>()!.Position = new Vector2(100, 50); // right and up
        Assert.Equal(new PixelRect(360, 730, 560, 360), bar.ScreenRect);
    }

    [Fact]
    public void A_node_scale_shrinks_the_element_and_its_children_about_the_pivot()
    {
        var ui = new UiScene();
        var panel = ui.Element("panel", null, new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var child = ui.Element("child", panel, new Vector2(1, 1), new Vector2(100, 100));
        child.Get<UiRect>()!.Pivot = new Vector2(1, 1);

        // The panel shrinks about its centre (540, 960) to 200 x 100. The child halves too and
        // stays in the panel's top right corner, so its left edge is 640 - 50 = 590.
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);

        Assert.Equal(new PixelRect(440, 910, 200, 100), panel.Get<UiRect>()!.ScreenRect);
        Assert.Equal(new PixelRect(590, 910, 50, 50), child.Get<UiRect>()!.ScreenRect);
        Assert.Equal(0.5f, child.Get<UiRect>()!.PixelsPerUnit, 4);
    }

    [Fact]
    public void The_layout_is_cached_until_something_changes()
    {
        var ui = new UiScene();
        var rect = ui.Element("box", null, new Vector2(0.5f, 0.5f), new Vector2(100, 100)).Get<UiRect>()!;
        // The layout is read before the stamp is taken, so that the stamp belongs to a finished
        // layout.
        _ = rect.ScreenRect;
        var stamp = rect.Stamp;

        _ = rect.ScreenRect;
        ui.World.Step(3);
        Assert.Equal(stamp, rect.Stamp);

        ui.Root.Node.LocalPosition = Vector3.Zero; // any move of an ancestor node counts
        // Reading the rectangle lets the layout refresh before the stamps are compared.
        _ = rect.ScreenRect;
        Assert.NotEqual(stamp, rect.Stamp);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Position_for_a_screen_point_puts_the_pivot_there(int width, int height)
    {
        var ui = new UiScene(width, height);
        var parent = ui.Element("panel", null, new Vector2(0.2f, 0.7f), new Vector2(300, 300), new Vector2(30, -10));
        var coin = ui.Element("coin", parent, new Vector2(0.5f, 0.5f), new Vector2(50, 50)).Get<UiRect>()!;
        var target = new Vector2(width * 0.8f, height * 0.1f);

        // The conversion has to undo the canvas scale, the parent's place and the coin's own
        // anchor; the off-centre parent and the landscape case would expose a missed term.
        coin.Position = coin.PositionForScreenPoint(target);

        Assert.Equal(target.X, coin.PivotOnScreen.X, 2);
        Assert.Equal(target.Y, coin.PivotOnScreen.Y, 2);
        Assert.Equal(target.X, coin.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void Draw_order_is_depth_first_in_child_order_and_skips_hidden_objects()
    {
        var ui = new UiScene();
        var a = ui.Element("a", null, Vector2.Zero, Vector2.One);
        var a1 = ui.Element("a1", a, Vector2.Zero, Vector2.One);
        var b = ui.Element("b", null, Vector2.Zero, Vector2.One);
        ui.Element("b1", b, Vector2.Zero, Vector2.One);
        // Hiding b must drop b1 as well, although b1 itself was not switched off.
        b.SetActive(false);
        var c = ui.Element("c", null, Vector2.Zero, Vector2.One);

        var order = new List<UiRect>();
        ui.Canvas.CollectDrawOrder(order);

        Assert.Equal(new[] { "a", "a1", "c" }, order.Select(r => r.Object.Name));
        Assert.Same(a1.Get<UiRect>(), order[1]);
        Assert.Same(c.Get<UiRect>(), order[2]);
    }
}
