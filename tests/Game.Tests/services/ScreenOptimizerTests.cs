/*
 * Checks when ScreenOptimizer asks for a smaller resolution and which size it picks. Start builds
 * a world on a manual clock with a 1080x2340 screen and four labels; the tests then feed frames of
 * a chosen length, so the frame rate is exactly what the step says. Control runs from CheckFPS or
 * a key press, through a world step that lets the optimizer act, to
 * world.Settings.RequestedResolution, which stays null until something is requested. The size
 * arithmetic is also tested directly through DownscaledSize, without a world.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class ScreenOptimizerTests
{
    /// <summary>
    /// The screen is resized before the optimizer is added, and one frame is stepped after its
    /// labels are assigned, so tests receive an optimizer that has already run with them. The
    /// scripted input is returned for tests that press keys.
    /// </summary>
    private static (World World, ScreenOptimizer Optimizer, ScriptedInput Input) Start(int width = 1080, int height = 2340)
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false }, Input = input });
        world.Screen.Resize(width, height);
        var holder = world.CreateObject("ScreenOptimizer");
        var canvas = world.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var optimizer = holder.Add<ScreenOptimizer>();
        optimizer.reso = world.CreateObject("Reso", canvas.Node).Add<UiText>();
        optimizer.resoAfter = world.CreateObject("ResoAfter", canvas.Node).Add<UiText>();
        optimizer.avgFpsText = world.CreateObject("Avg", canvas.Node).Add<UiText>();
        optimizer.fpsText = world.CreateObject("Fps", canvas.Node).Add<UiText>();
        world.Step(1);
        return (world, optimizer, input);
    }

    [Fact]
    public void The_game_manager_holds_the_main_scenes_optimizer()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });
        var scene = GameScene.Build(world, screens: false);

        // Assert.Same would also pass if both sides were null, so the null check has to stand on
        // its own.
        Assert.NotNull(scene.Game.optimizer);
        Assert.Same(world.Scene.FindFirst<ScreenOptimizer>(), scene.Game.optimizer);
        world.Shutdown();
    }

    /// <summary>
    /// The scale is the rate over 30, held between 0.4 and 1. 60 would give 2 and becomes full
    /// size; 24 gives 0.8, so 864x1872; 9 gives 0.3 and is raised to 0.4, so 432x936.
    /// </summary>
    [Theory]
    [InlineData(60, 1080, 2340)]
    [InlineData(24, 864, 1872)]
    [InlineData(9, 432, 936)]
    public void A_steady_frame_rate_downscales_once_in_proportion_to_30_fps(int rate, int width, int height)
    {
        var (world, optimizer, _) = Start();
        // Long enough for the smoothing to settle on the rate.
        world.Step(200, 1f / rate);
        Assert.Null(world.Settings.RequestedResolution);

        // The 200 frames before this already cover the measuring time, over 3 seconds even at 60
        // fps, so a single frame after arming is enough to trigger the request.
        optimizer.CheckFPS();
        world.Step(1, 1f / rate);

        Assert.Equal((width, height), world.Settings.RequestedResolution);
        Assert.True(world.Settings.FullscreenRequested);
        Assert.Equal($"ResoAfter\n{width}x{height}", optimizer.resoAfter!.Text);
        Assert.StartsWith("AVGFPS:\n", optimizer.avgFpsText!.Text);
        Assert.Equal("FPS: " + rate, optimizer.fpsText!.Text);
        Assert.True(optimizer.scrn);
    }

    /// <summary>
    /// 23.2 expects the same size as 24: scaling by 23.2/30 would give a width of about 835, not
    /// 864. Zero and infinity are not usable readings, and both expect the lowest scale, 40
    /// percent, although an infinite rate might seem to deserve full size.
    /// </summary>
    [Theory]
    [InlineData(24f, 864, 1872)]
    [InlineData(23.2f, 864, 1872)]
    [InlineData(60f, 1080, 2340)]
    [InlineData(12f, 432, 936)]
    [InlineData(9f, 432, 936)]
    [InlineData(0f, 432, 936)]
    [InlineData(float.PositiveInfinity, 432, 936)]
    public void The_downscale_arithmetic_rounds_each_side_up_and_holds_the_scale_to_40_to_100_percent(float fps, int width, int height)
        => Assert.Equal((width, height), ScreenOptimizer.DownscaledSize(1080, 2340, fps));

    [Fact]
    public void Armed_at_the_start_it_measures_twice_per_frame_and_downscales_after_a_real_second_and_a_half()
    {
        var (world, optimizer, _) = Start();
        optimizer.CheckFPS();
        // At 30 fps the scale is 1, so the request equals the current size; its change from null
        // is what marks the moment. Nothing may be requested after 1.4 seconds, and 1.5 seconds at
        // 30 fps is the 45 frames expected in fCount.
        world.StepSeconds(1.4f, 1f / 30);
        Assert.Null(world.Settings.RequestedResolution);
        world.StepSeconds(0.15f, 1f / 30);
        Assert.Equal((1080, 2340), world.Settings.RequestedResolution);
        Assert.Equal(45, optimizer.fCount);
    }

    [Fact]
    public void Only_the_first_check_arms_the_downscale()
    {
        var (world, optimizer, _) = Start();
        world.StepSeconds(4f, 1f / 24);
        optimizer.CheckFPS();
        world.Step(1, 1f / 24);
        // Putting the full size back by hand makes a second downscale visible: at 10 fps it would
        // request 432x936.
        world.Settings.SetResolution(1080, 2340, true);

        optimizer.CheckFPS();
        world.StepSeconds(4f, 1f / 10);

        Assert.False(optimizer.checkFPS);
        Assert.Equal((1080, 2340), world.Settings.RequestedResolution);
    }

    [Theory]
    [InlineData(Key.F1, 810, 1755, "\n75%")]
    [InlineData(Key.F2, 540, 1170, "\n50%")]
    [InlineData(Key.F3, 1080, 2340, "\n100%")]
    public void Developer_keys_take_the_fixed_steps(Key key, int width, int height, string caption)
    {
        var (world, optimizer, input) = Start();
        Assert.Equal("Resolution\n1080x2340", optimizer.reso!.Text);

        // The key is held for one frame and released for the next, so the step is taken once. The
        // first label keeps the starting size while the second shows the new one with its
        // percentage.
        input.SetKey(key, true);
        world.Step(1);
        input.SetKey(key, false);
        world.Step(1);

        Assert.Equal((width, height), world.Settings.RequestedResolution);
        Assert.Equal($"ResoAfter\n{width}x{height}{caption}", optimizer.resoAfter!.Text);
    }

    [Fact]
    public void The_check_key_arms_the_downscale_and_shows_the_readings_where_no_labels_were_given()
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false }, Input = input });
        world.Screen.Resize(1080, 2340);
        // No labels are assigned here, so the text asserted below can only come from labels the
        // optimizer provides itself. 15 fps is half of 30, hence 540x1170.
        var optimizer = world.CreateObject("ScreenOptimizer").Add<ScreenOptimizer>();
        world.Step(200, 1f / 15);

        input.SetKey(Key.F, true);
        world.Step(1, 1f / 15);
        input.SetKey(Key.F, false);
        world.Step(1, 1f / 15);

        Assert.True(optimizer.firstCheck);
        Assert.Equal((540, 1170), world.Settings.RequestedResolution);
        Assert.Equal("ResoAfter\n540x1170", optimizer.resoAfter!.Text);
        Assert.Equal("Resolution\n1080x2340", optimizer.reso!.Text);
        Assert.True(optimizer.fpsText!.Rect.IsShown);
    }

    [Fact]
    public void A_paused_game_does_not_read_as_an_endless_frame_rate()
    {
        var (world, optimizer, _) = Start();
        // With a time scale of 0 the scaled frame time is zero, and a rate taken from it would be
        // infinite, which ends at 432x936. The expected 720x1560 is 20/30 of full size, so the
        // rate has to come from unscaled time.
        world.Settings.TimeScale = 0f;
        world.Step(200, 1f / 20);
        optimizer.CheckFPS();
        world.Step(1, 1f / 20);

        Assert.Equal((720, 1560), world.Settings.RequestedResolution);
    }
}
