using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A menu-sized screen (rows of buttons with images and coin-price labels) under a held, moving touch,
/// then a host-style draw pass that reads every element's rectangle, colour and text layout.
/// Layouts are cached, so a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UiFrameBenchmark
{
    private readonly List<UiRect> drawList = new();
    private World world = null!;
    private ScriptedInput touch = null!;
    private UiSystem ui = null!;
    private int frame;

    [Params(20)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log { ConsoleEnabled = false };
        touch = new ScriptedInput();
        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log, Input = touch });
        var canvas = world.CreateObject("canvas").Add<UiCanvas>();
        var screen = world.CreateObject("MainMenu", canvas.Object.Node);
        UiRect.On(screen).StretchToParent();
        for (var i = 0; i < Rows; i++)
        {
            var row = world.CreateObject("row " + i, screen.Node);
            UiRect.On(row).Place(new Vector2(0.5f, 1f - (i + 0.5f) / Rows), new Vector2(900, 80));
            row.Add<UiImage>().Sprite = UiSprites.RoundedRect;
            var button = world.CreateObject("buy", row.Node);
            UiRect.On(button).Place(new Vector2(0.8f, 0.5f), new Vector2(220, 70));
            button.Add<UiImage>().CornerRadius = 20;
            button.Add<UiButton>();
            var price = world.CreateObject("price", button.Node);
            UiRect.On(price).StretchToParent();
            price.Add<UiText>().Text = "<sprite=39> " + (500 * (i + 1));
        }
        ui = world.GetSystem<UiSystem>();
        world.Step(2);
        touch.Press(new Vector2(810, 48)); // on the first row's button
        world.Step(1);
        OneFrame();
    }

    [Benchmark]
    public int OneFrame()
    {
        // The held touch slides on and off the first button: a hit test each frame and the pressed look
        // (a scale of the button and its label) switching every other frame.
        frame++;
        touch.MoveTo(new Vector2(frame % 2 == 0 ? 810 : 1000, 48));
        world.RunFrame(1.0 / 60.0);

        var drawn = 0;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            drawList.Clear();
            canvases[c].CollectDrawOrder(drawList);
            for (var i = 0; i < drawList.Count; i++)
            {
                var rect = drawList[i];
                var box = rect.ScreenRect;
                var image = rect.Image;
                if (image is not null && image.DrawColor.A > 0 && box.Width > 0) drawn++;
                var text = rect.Text;
                if (text is not null) drawn += text.Layout.Count;
            }
        }
        return drawn;
    }
}
