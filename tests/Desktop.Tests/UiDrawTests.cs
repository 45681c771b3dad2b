using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>The UI toolkit on screen: the demo's widgets in a real window, and the fields the drawing rests on.</summary>
public sealed class UiDrawTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string profile = Directory.CreateTempSubdirectory("rs-ui").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [XvfbFact]
    public void The_demo_screenshot_shows_its_widgets()
    {
        using var display = new VirtualDisplay();
        var shot = Path.Combine(profile, "ui.png");
        var run = ProgramRunner.Run(
            new[] { "--demo", "--screenshot", shot, "--screenshot-delay", "3", "--quit-after-screenshot" },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["ROUTESIEGE_DATA_DIR"] = profile },
            Patience);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var picture = new Picture(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The 540x960 window shows the 1080x1920 layout at half size. The panel's top edge is at y 225;
        // the green "PLAY" button is 200x75 pixels round (152, 350); its face left of the caption is green.
        var face = picture.At(95, 362);
        Assert.True(face.G > 150 && face.R < 130 && face.B < 130, $"the PLAY button's face is {face}, not green");
        // Its dark outline lies just outside its left edge, and the cream panel beyond that.
        Assert.True(picture.Count(new PixelRect(46, 330, 10, 30), c => c.R < 70 && c.G < 70 && c.B < 90) > 5, "no outline left of the button");
        Assert.True(picture.Count(new PixelRect(34, 330, 8, 30), c => c.R > 230 && c.G > 225 && c.B > 200) > 100, "no cream panel beside the button");

        // The title "WIDGETS": white letters with a dark outline inside the blue header (360x75 round (270, 225)).
        var title = new PixelRect(130, 200, 280, 50);
        Assert.True(picture.Count(title, c => c.R > 235 && c.G > 235 && c.B > 235) > 800, "no white title letters");
        Assert.True(picture.Count(title, c => c.R < 60 && c.G < 60 && c.B < 80) > 300, "the title has no outline");

        // The coin counter at the top right draws its coin: warm gold, not the grey pill.
        var pill = new PixelRect(345, 20, 170, 55);
        Assert.True(picture.Count(pill, c => c.R > 200 && c.G > 120 && c.G < 225 && c.B < 100) > 150, "no coin in the counter");

        // The loading bar (400x32 round (270, 705)) is part filled with gold, the rest its dark track.
        var bar = new PixelRect(80, 698, 380, 14);
        Assert.True(picture.Count(bar, c => c.R > 230 && c.G > 180 && c.B < 120) > 300, "the loading bar shows no fill");
        Assert.True(picture.Count(bar, c => c.R < 60 && c.G < 60 && c.B < 80) > 100, "the loading bar shows no track");
    }

    [Fact]
    public void Distances_from_a_coverage_bitmap_are_exact_pixel_distances_to_the_edge()
    {
        // A 6x6 block at (5..10, 5..10) in a 16x16 grid.
        const int size = 16;
        var coverage = new byte[size * size];
        for (var y = 5; y < 11; y++)
        {
            for (var x = 5; x < 11; x++) coverage[y * size + x] = 255;
        }
        var field = DistanceField.Compute(coverage, size, size);
        float At(int x, int y) => field[y * size + x];

        Assert.Equal(-0.5f, At(5, 7), 3); // inside, next to the left edge
        Assert.Equal(-2.5f, At(7, 7), 3); // three pixels from every edge, centre to boundary
        Assert.Equal(0.5f, At(4, 7), 3); // outside, next to the edge
        Assert.Equal(3.5f, At(1, 8), 3); // four pixels left of the block
        Assert.Equal(MathF.Sqrt(3 * 3 + 3 * 3) - 0.5f, At(2, 2), 3); // diagonal, from the corner pixel
        Assert.All(field, d => Assert.True(float.IsFinite(d)));
    }

    [Theory]
    [InlineData(UiSprites.Star, 0f, 0f, true)]
    [InlineData(UiSprites.Star, 0f, 0.85f, true)] // the top point
    [InlineData(UiSprites.Star, 0f, -0.7f, false)] // the notch between the two lower points
    [InlineData(UiSprites.Star, 0.95f, 0.95f, false)]
    [InlineData(UiSprites.Check, -0.2f, -0.45f, true)] // the bend
    [InlineData(UiSprites.Check, 0.4f, -0.4f, false)] // under the long stroke
    [InlineData(UiSprites.Lock, 0.45f, -0.4f, true)] // the body
    [InlineData(UiSprites.Lock, 0f, -0.22f, false)] // the keyhole
    [InlineData(UiSprites.Lock, 0f, 0.3f, false)] // inside the shackle's arch
    [InlineData(UiSprites.Lock, 0f, 0.68f, true)] // the top of the shackle
    public void Sprite_shapes_are_inside_and_outside_where_they_should_be(string sprite, float x, float y, bool inside)
    {
        var distance = SpriteFields.Distance(sprite, new Vector2(x, y));
        Assert.True(inside ? distance < 0 : distance > 0, $"{sprite} at ({x}, {y}): {distance}");
    }

    /// <summary>A screenshot's pixels.</summary>
    private sealed class Picture
    {
        private readonly byte[] rgba;

        public Picture(string path) => (Width, Height, rgba) = PngFile.Read(path);

        public int Width { get; }

        public int Height { get; }

        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public int Count(PixelRect area, Func<(int R, int G, int B), bool> match)
        {
            var count = 0;
            for (var y = (int)area.Top; y < (int)area.Bottom; y++)
            {
                for (var x = (int)area.Left; x < (int)area.Right; x++)
                {
                    if (match(At(x, y))) count++;
                }
            }
            return count;
        }
    }
}
