using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>The window skips drawing the scene only when the UI hides all of it.</summary>
public sealed class SceneCoverTests
{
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
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        world.Screen.Resize(540, 960);
        var canvas = world.CreateObject("Canvas").Add<UiCanvas>();
        var backdrop = world.CreateObject("Backdrop", canvas.Node);
        var rect = UiRect.On(backdrop).StretchToParent();
        var image = backdrop.Add<UiImage>();
        image.Color = new Color(0.2f, 0.35f, 0.66f);
        switch (cover)
        {
            case "backdrop fading": image.Alpha = 0.97f; break;
            case "rounded backdrop": image.CornerRadius = 40f; break;
            case "sprite over the whole screen": image.Sprite = UiSprites.Circle; break;
            case "backdrop a little short of the bottom": rect.Size = new Vector2(0, -4); break;
            case "backdrop switched off": image.Enabled = false; break;
            case "backdrop on a hidden canvas": canvas.Object.SetActive(false); break;
            case "backdrop filled half way":
                image.FillMode = UiFillMode.Horizontal;
                image.FillAmount = 0.5f;
                break;
        }
        world.Step(1);
        Assert.Equal(hidden, UiDrawer.HidesScene(world.GetSystem<UiSystem>(), 540, 960, new List<UiRect>()));
        world.Shutdown();
    }
}
