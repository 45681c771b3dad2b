/*
 * Covers the path from a label's text to placed runs: UiTextParser splits sprite tags from text,
 * and the layout measures, wraps and aligns the pieces into pixel boxes. Most layout tests install
 * a simple measuring function on UiSystem so that the boxes can be worked out by hand. Two tests
 * count calls to that function to show when an arrangement is reused and when it is rebuilt. The
 * last leaves it out and checks the built-in estimate.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiTextTests
{
    [Theory]
    [InlineData("<sprite=39> 500", "S39|T 500")]
    [InlineData("<sprite=39> +610", "S39|T +610")]
    [InlineData("MAX", "TMAX")]
    [InlineData("a<sprite=3>b<sprite=\"4\">", "Ta|S3|Tb|S4")]
    [InlineData("<sprite=>x", "T<sprite=>x")]
    [InlineData("cost <sprite=12", "Tcost <sprite=12")]
    [InlineData("<sprite=ab> <b>", "T<sprite=ab> <b>")]
    [InlineData("<sprite=99999999999>", "T<sprite=99999999999>")]
    [InlineData("", "")]
    public void Sprite_tags_are_split_out_and_anything_else_stays_text(string text, string expected)
    {
        // A tag needs a closing bracket and a number, with or without quotes, that fits the index;
        // 99999999999 is too large for a 32-bit integer and stays text. Empty input gives no runs,
        // since even one empty text run would be written as T.
        var runs = UiTextParser.Parse(text);
        var written = string.Join("|", runs.Select(r => r.Kind == UiRunKind.Sprite ? $"S{r.SpriteIndex}" : $"T{r.Text}"));
        Assert.Equal(expected, written);
    }

    private static (UiScene Ui, UiText Label) Label(string text, Vector2 size, float fontSize)
    {
        var ui = new UiScene();
        // Each character is half the font size wide, whatever the weight, so widths follow from
        // the text length alone.
        ui.World.GetSystem<UiSystem>().MeasureText = (s, px, bold) => s.Length * px * 0.5f;
        var label = ui.Element("price", null, new Vector2(0.5f, 0.5f), size).Add<UiText>();
        label.FontSize = fontSize;
        label.Text = text;
        return (ui, label);
    }

    [Fact]
    public void A_coin_price_puts_the_sprite_box_before_the_number_inside_the_label()
    {
        // The label spans x 240..840 and y 910..1010; 40 px glyphs are 20 px wide.
        var (_, label) = Label("<sprite=39> 500", new Vector2(600, 100), 40);
        label.Align = UiTextAlign.Left;
        label.VerticalAlign = UiTextVerticalAlign.Top;

        var runs = label.Layout;
        Assert.Equal(2, runs.Count);
        Assert.Equal(UiRunKind.Sprite, runs[0].Kind);
        Assert.Equal(UiSprites.Coin, runs[0].SpriteName);
        // A sprite takes a square as wide as the font size, 40, so the text starts at 240 + 40 =
        // 280. Its four characters, the leading space included, are 80 wide.
        Assert.Equal(new PixelRect(240, 910, 40, 40), runs[0].Box);
        Assert.Equal(" 500", runs[1].Text);
        Assert.Equal(new PixelRect(280, 910, 80, 40), runs[1].Box);

        label.Align = UiTextAlign.Center;
        label.VerticalAlign = UiTextVerticalAlign.Middle;
        // The line is 40 + 80 = 120 wide, so centring starts it at 540 - 60 = 480 and, at 40 high,
        // at y 960 - 20 = 940. Changing the alignment must make the next read arrange it again.
        Assert.Equal(new PixelRect(480, 940, 40, 40), label.Layout[0].Box);
        Assert.Equal(new PixelRect(520, 940, 80, 40), label.Layout[1].Box);
        Assert.Equal(new Vector2(120, 40), label.ContentSize);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_the_sprite_on_its_line()
    {
        var (_, label) = Label("buy <sprite=39> 4000 now", new Vector2(100, 200), 20);
        label.Wrap = true;
        label.Align = UiTextAlign.Left;
        label.VerticalAlign = UiTextVerticalAlign.Top;
        var left = label.Rect.ScreenRect.Left;
        var top = label.Rect.ScreenRect.Top;

        var runs = label.Layout;

        // Characters are 10 wide: "buy " and the sprite take 60, and " 4000" would reach 110 in a
        // label of 100. The break drops the space before 4000, and the rest forms one run 80 wide.
        // The next line starts 24 lower, 1.2 times the font size.
        Assert.Equal(3, runs.Count);
        Assert.Equal(("buy ", new PixelRect(left, top, 40, 20)), (runs[0].Text, runs[0].Box));
        Assert.Equal(new PixelRect(left + 40, top, 20, 20), runs[1].Box);
        Assert.Equal(("4000 now", new PixelRect(left, top + 24, 80, 20)), (runs[2].Text, runs[2].Box));
    }

    [Fact]
    public void Line_breaks_in_the_text_start_new_lines()
    {
        var (_, label) = Label("Resolution\n1080x1920", new Vector2(600, 200), 20);
        label.Align = UiTextAlign.Right;
        var rect = label.Rect.ScreenRect;

        var runs = label.Layout;

        Assert.Equal(new[] { "Resolution", "1080x1920" }, runs.Select(r => r.Text));
        // Lines are aligned separately: ten characters take 100 pixels and nine take 90, so their
        // left edges differ while both end at the right edge.
        Assert.Equal(rect.Right - 100, runs[0].Box.X);
        Assert.Equal(rect.Right - 90, runs[1].Box.X);
        Assert.Equal(24, runs[1].Box.Y - runs[0].Box.Y, 3);
    }

    [Fact]
    public void The_layout_is_kept_until_the_text_the_style_or_the_screen_changes()
    {
        var (ui, label) = Label("<sprite=39> 500", new Vector2(600, 100), 40);
        var measured = 0;
        // The counter replaces the measure before the first read of Layout, so it sees the first
        // arrangement too.
        ui.World.GetSystem<UiSystem>().MeasureText = (s, px, bold) => { measured++; return s.Length * px * 0.5f; };

        _ = label.Layout;
        var afterFirst = measured;
        _ = label.Layout;
        // Assigning an equal string must not discard the arrangement, and neither must passing
        // frames.
        label.Text = "<sprite=39> 500";
        ui.World.Step(2);
        _ = label.Layout;
        Assert.Equal(afterFirst, measured);

        label.Text = "<sprite=39> 1K";
        Assert.Equal(" 1K", label.Layout[1].Text);
        // Halving the screen halves the canvas scale, so the 40 unit font becomes 20 pixels and
        // has to be measured anew.
        ui.World.Screen.Resize(540, 960);
        Assert.Equal(20, label.Layout[1].FontSize, 3);
        // At least two more measurements are required: one for the new text and one for the new
        // screen size.
        Assert.True(measured > afterFirst + 1);
    }

    [Fact]
    public void A_scale_or_move_animation_maps_the_arranged_text_without_measuring_again()
    {
        var (ui, label) = Label("<sprite=39> 500", new Vector2(600, 100), 40);
        var measured = 0;
        ui.World.GetSystem<UiSystem>().MeasureText = (s, px, bold) => { measured++; return s.Length * px * 0.5f; };
        // This read arranges the text, so the count saved next already includes the first
        // measuring.
        var before = label.Layout[1].Box;
        var afterFirst = measured;

        label.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var scaled = label.Layout[1];
        label.Rect.Position = new Vector2(100, 0);
        var moved = label.Layout[1];

        Assert.Equal(afterFirst, measured);
        Assert.Equal(20, scaled.FontSize, 3);
        Assert.Equal(before.Width / 2, scaled.Box.Width, 3);
        Assert.Equal(540 + (before.X - 540) / 2, scaled.Box.X, 3); // about the label's centre
        // The canvas scale is 1 here, so moving the label by 100 units shifts the box by 100
        // pixels.
        Assert.Equal(scaled.Box.X + 100, moved.Box.X, 3);
    }

    [Fact]
    public void Without_a_host_measure_the_fixed_width_estimate_is_used()
    {
        var ui = new UiScene();
        var label = ui.Element("level", null, new Vector2(0.5f, 0.5f), new Vector2(600, 100)).Add<UiText>();
        label.Bold = false;
        label.FontSize = 40;
        label.Text = "Lvl 12";

        // Bold is off, so the expected width is simply six characters times 40 pixels times the
        // estimate's factor.
        Assert.Equal(6 * 40 * UiTextLayout.ApproximateGlyphWidth, label.Layout[0].Box.Width, 3);
    }
}
