/*
 * Checks what UiDrawer.ReadCover reports about the scene behind the UI: its result is true when
 * the UI hides the whole screen, and its last list receives the rectangles that hide a part of it.
 * Both theories take a world and a canvas from Screen, build one image, alter it in the way the
 * row names, step one frame and then read the cover. The screen is 540x960 pixels while sizes are
 * given in a 1080x1920 layout, so a length in units is twice its length in pixels.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>The window skips drawing the scene only when the UI hides all of it.</summary>
public sealed class SceneCoverTests
{
    /// <summary>
    /// A row's name selects a case in the test's switch; the first row matches none and keeps the
    /// backdrop plain. A false row with a mistyped name would also stay plain and so fail, rather
    /// than pass unnoticed.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque backdrop over the whole screen", true },
        { "backdrop fading", false },
        { "rounded backdrop", false },
        { "sprite over the whole screen", false },
        { "backdrop a little short of the bottom", false },
        { "backdrop switched off", false },
        { "backdrop on a hidden canvas", false },
        { "backdrop filled half way", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_scene_is_hidden_only_under_a_plain_opaque_image_that_covers_the_screen(string cover, bool hidden)
    {
        var (world, canvas) = Screen();
        var backdrop = world.CreateObject("Backdrop", canvas.Node);
        var rect = UiRect.On(backdrop).StretchToParent();
        var image = backdrop.Add<UiImage>();
        image.Color = new Color(0.2f, 0.35f, 0.66f);
        switch (cover)
        {
            case "backdrop fading": image.Alpha = 0.97f; break;
            case "rounded backdrop": image.CornerRadius = 40f; break;
            case "sprite over the whole screen": image.Sprite = UiSprites.Circle; break;
            // On a stretched rect the size counts against the parent's, so -4 leaves a gap of 4
            // units, or 2 pixels, where the scene shows.
            case "backdrop a little short of the bottom": rect.Size = new Vector2(0, -4); break;
            case "backdrop switched off": image.Enabled = false; break;
            case "backdrop on a hidden canvas": canvas.Object.SetActive(false); break;
            case "backdrop filled half way":
                image.FillMode = UiFillMode.Horizontal;
                image.FillAmount = 0.5f;
                break;
        }
        world.Step(1);
        Assert.Equal(hidden, UiDrawer.ReadCover(world.GetSystem<UiSystem>(), 540, 960, new List<UiRect>(), new List<Vector4>()));
        world.Shutdown();
    }

    public static TheoryData<string, bool> Panels => new()
    {
        { "opaque card", true },
        { "card fading", false },
        { "button on a lip", false },
        { "small card", false },
        { "round badge", false },
        { "bar filling", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Only_the_flat_middle_of_a_large_opaque_panel_hides_the_scene_under_it(string panel, bool occludes)
    {
        var (world, canvas) = Screen();
        var card = world.CreateObject("Card", canvas.Node);
        // At 80 units across, two corners of 48 units leave nothing flat between them.
        var size = panel == "small card" ? new Vector2(80, 80) : new Vector2(600, 800);
        UiRect.On(card).Place(new Vector2(0.5f, 0.5f), size);
        var image = card.Add<UiImage>();
        image.Color = new Color(1f, 0.97f, 0.9f);
        image.CornerRadius = 48f;
        image.OutlineWidth = 6f;
        image.OutlineColor = new Color(0.2f, 0.2f, 0.25f);
        switch (panel)
        {
            case "card fading": image.Alpha = 0.9f; break;
            case "button on a lip":
                image.ShadowColor = new Color(0.1f, 0.4f, 0.1f);
                image.ShadowOffset = new Vector2(0, -12);
                break;
            case "round badge": image.Sprite = UiSprites.Circle; break;
            case "bar filling":
                image.FillMode = UiFillMode.Horizontal;
                image.FillAmount = 0.4f;
                break;
        }
        world.Step(1);
        var occluders = new List<Vector4>();
        // Even the large card is only 300x400 pixels on a 540x960 screen, so the full cover is
        // false for each row.
        Assert.False(UiDrawer.ReadCover(world.GetSystem<UiSystem>(), 540, 960, new List<UiRect>(), occluders));
        if (!occludes)
        {
            Assert.Empty(occluders);
            return;
        }
        // The 1080x1920 layout at half size: a 300x400 face round the middle, less its 24-pixel corners.
        var middle = Assert.Single(occluders);
        var face = UiRect.On(card).ScreenRect;
        // The occluder holds left, top, right and bottom in X, Y, Z and W. The 20-pixel margin
        // allows 4 pixels of slack on the 24-pixel corners.
        Assert.True(middle.X > face.Left + 20 && middle.Z < face.Right - 20 && middle.Y > face.Top + 20 && middle.W < face.Bottom - 20, $"{middle} is not inside {face} clear of its corners");
        // The flat middle is 252x352 of 300x400 pixels, about 74 percent, so the 0.7 bound rejects
        // an occluder trimmed much further.
        Assert.True((middle.Z - middle.X) * (middle.W - middle.Y) > 0.7f * face.Width * face.Height, $"{middle} leaves most of {face} out");
        world.Shutdown();
    }

    /// <summary>A world with a 540x960 screen and one canvas.</summary>
    private static (World World, UiCanvas Canvas) Screen()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        world.Screen.Resize(540, 960);
        return (world, world.CreateObject("Canvas").Add<UiCanvas>());
    }
}
