/*
 * Runs the desktop game from opening the window to closing it. Run opens the window first, then
 * waits for the world, icon, sound and atlas being prepared in WindowStart, and connects them.
 * Each pass of its loop lets an optional mode swap the world, settles frame rate and screen size,
 * ticks the world, then draws scene, UI, notices and overlay in that order. PrepareScreen links
 * drawing and input: the offset and scale it stores place the off-screen picture in the window and
 * also map the mouse back into it.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// The desktop window: steps the world once per frame from the real clock, draws its scene, feeds the
/// mouse and keys in as the touch, plays its sound, and takes screenshots. Portrait and resizable; the
/// view follows the window's shape. A resolution the game asks for is drawn off screen at that size and
/// scaled into the window.
/// </summary>
internal sealed class WindowHost
{
    public const string Title = "Route Siege";

    private readonly HostOptions options;
    private readonly WindowStart start;
    private readonly WindowInput input = new();
    /// <summary>
    /// Handed to ReadCover and then to the renderer within one frame; kept as a field so that no
    /// new list is needed per frame.
    /// </summary>
    private readonly List<System.Numerics.Vector4> occluders = new();
    private readonly NoticeDrawer notices = new();
    /// <summary>
    /// Null until Run has waited for the start-up work. With a mode it can be replaced between
    /// frames, so code that holds on to a world must be connected again.
    /// </summary>
    private World world = null!;
    private IWindowMode? mode;
    private string? dataFolder;
    /// <summary>
    /// Holds a loaded texture only while hasTarget is true.
    /// </summary>
    private RenderTexture2D target;
    private bool hasTarget;
    /// <summary>
    /// The wanted rate is never below 0, so this value makes the first frame set it.
    /// </summary>
    private int appliedFrameRate = int.MinValue;
    private bool hadFocus;

    /// <param name="start">The world, atlas and sound being made meanwhile; the window waits for each once it is open.</param>
    public WindowHost(HostOptions options, WindowStart start)
    {
        this.options = options;
        this.start = start;
    }

    /// <summary>The window library's own messages reach the console as ours do: only errors, unless --verbose.</summary>
    private TraceLogLevel LibraryLogLevel => options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error;

    /// <summary>
    /// Returns 0 after a normal end and 1 when the window did not open or the screenshot asked for
    /// in the options failed. An exception from the start-up work is passed on to the caller.
    /// </summary>
    public int Run(ShutdownSignals signals)
    {
        var flags = ConfigFlags.ResizableWindow;
        // When measuring, vertical sync is not requested, so that frame times show the work done
        // and not the display's rate. The flags must be set before InitWindow to shape the window
        // it creates.
        if (options.MeasureSeconds is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(LibraryLogLevel);
        Raylib.InitWindow(options.Width, options.Height, $"{Title} {GameVersion.Number}");
        UIManager? screens;
        try
        {
            // Blocks until the world is made. GetResult throws the task's own exception, not one
            // wrapped in an AggregateException.
            var started = start.World.GetAwaiter().GetResult();
            (world, dataFolder, screens) = started;
            mode = started.Mode;
        }
        catch
        {
            // The finally that normally closes the window belongs to a later try, so a failure
            // here has to close it itself.
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        world.MakeCurrent();
        // Checked only after the world has arrived, so that the world can be shut down before
        // leaving.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no OpenGL 3.3?).");
            world.Shutdown();
            return 1;
        }
        world.Input.Source = input;
        if (options.BotLevels is { } watched) BotMode.Watch(world, watched.From, watched.To);
        GameIcon.SetOnWindow(start.Icon.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var audio = start.Audio.GetAwaiter().GetResult();
        // The sound device opened beside the window and set the library's level its own way meanwhile.
        Raylib.SetTraceLogLevel(LibraryLogLevel);
        if (audio is null) world.Log.Info("No sound device: the game runs silently.");
        else world.GetSystem<AudioSystem>().Output = audio;

        // These hold GPU resources: they are released in the finally below, before the window goes.
        var fonts = new FontBook(AppContext.BaseDirectory);
        // Created after InitWindow because loading GPU resources needs the window's OpenGL
        // context.
        var renderer = new SceneRenderer(fonts);
        var atlas = start.Atlas.GetAwaiter().GetResult();
        if (atlas.Note is not null) world.Log.Info(atlas.Note);
        var uiFont = new UiAtlas(atlas.Image, atlas.Glyphs);
        // A missing or unusable font does not stop the game: the problem goes to the log and to
        // the on-screen notices.
        if (!uiFont.Loaded)
        {
            var problem = FontFileCheck.Problem(Path.Combine(AppContext.BaseDirectory, FontBook.FontFile)) ?? "has no usable letters";
            var text = $"The UI font {FontBook.FontFile} {problem}: labels are not drawn. Reinstall the game.";
            world.Log.Warning(text);
            world.Notices.Add(text);
        }
        var ui = new UiDrawer(uiFont);
        // Layout measures text with the same atlas that draws it, so sizes and letters agree.
        world.GetSystem<UiSystem>().MeasureText = (text, size, _) => uiFont.Measure(text, size);

        var meter = options.MeasureSeconds is null ? null : new FrameTimeMeter(warmUpSeconds: 1.0);
        var startup = options.MeasureStart ? new StartupMeasure(screens) : null;
        var clock = Stopwatch.StartNew();
        var lastFrame = clock.Elapsed.TotalSeconds;
        // Without a path the screenshot counts as already done.
        var screenshotDone = options.ScreenshotPath is null;
        var exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.Settings.QuitRequested && !signals.Stop.IsCancellationRequested)
            {
                if (mode is not null)
                {
                    mode.BeforeFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    // A world the mode has switched to knows nothing of this window: it needs the
                    // input source and text measuring again. Sound is lent only when its output is
                    // still the silent one, so a world that already has another output keeps it.
                    if (mode.World != world)
                    {
                        world = mode.World;
                        world.Input.Source = input;
                        world.GetSystem<UiSystem>().MeasureText = (text, size, _) => uiFont.Measure(text, size);
                        var sound = world.GetSystem<AudioSystem>();
                        if (audio is not null && sound.Output is SilentAudioOutput) sound.Output = new LentAudioOutput(audio);
                    }
                }
                ApplyFrameRate(meter is not null);
                // Comes before Tick so that the update works with this frame's screen size and
                // mouse mapping.
                var (screenWidth, screenHeight) = PrepareScreen();
                ReportFocus();

                var updateStart = clock.Elapsed.TotalSeconds;
                world.Tick();
                var updateSeconds = clock.Elapsed.TotalSeconds - updateStart;
                // Leaves before BeginDrawing, so no drawing pair is left half open.
                if (world.Settings.QuitRequested) break;

                Raylib.BeginDrawing();
                if (hasTarget) Raylib.BeginTextureMode(target);
                // When ReadCover returns true the scene is not drawn this frame; the UI is drawn
                // in both cases.
                if (ui.ReadCover(world, screenWidth, screenHeight, occluders)) renderer.Skip();
                else renderer.Draw(world, screenWidth, screenHeight, occluders);
                ui.Draw(world, screenWidth, screenHeight);
                if (hasTarget)
                {
                    Raylib.EndTextureMode();
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    // Render textures are stored upside down.
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, screenWidth, -screenHeight),
                        new Rectangle(input.Offset.X, input.Offset.Y, screenWidth * input.Scale, screenHeight * input.Scale), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
                }
                // Drawn after the scaling and with the window's own size, so notices are not
                // stretched with the game's picture.
                notices.Draw(world.Notices, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                mode?.DrawOverlay(fonts, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                var now = clock.Elapsed.TotalSeconds;
                // Taken once everything is drawn but before EndDrawing presents the frame. The
                // delay counts from the clock started just before the loop.
                if (!screenshotDone && now >= options.ScreenshotDelaySeconds)
                {
                    screenshotDone = true;
                    var problem = Screenshots.Save(options.ScreenshotPath!);
                    if (problem is null) world.Log.Info($"Screenshot saved: {Path.GetFullPath(options.ScreenshotPath!)}");
                    else
                    {
                        world.Log.Error($"Screenshot failed: {problem}");
                        exitCode = 1;
                    }
                    // Only asks to quit; the frame is still finished before the loop ends.
                    if (options.QuitAfterScreenshot) world.Settings.Quit();
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveKeyScreenshot();
                Raylib.EndDrawing();

                if (startup is not null)
                {
                    startup.FrameShown(world);
                    if (startup.Done) break;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                var end = clock.Elapsed.TotalSeconds;
                // The first figure runs from the end of one frame to the end of the next, so it
                // includes drawing and any waiting; the second covers Tick alone.
                meter?.Add(end - lastFrame, updateSeconds);
                lastFrame = end;
                if (meter is not null && meter.MeasuredSeconds >= options.MeasureSeconds) break;
                if (options.QuitAfterSeconds is { } limit && end >= limit) break;
            }
            if (startup is not null) Console.WriteLine(startup.Report());
            if (meter is not null)
            {
                var stats = renderer.Stats;
                Console.WriteLine(meter.Report($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped"));
                Console.WriteLine($"Last frame: {stats.Instances} meshes in {stats.DrawCalls} draws, {stats.Culled} outside the view, {stats.Occluded} under the UI, {stats.Shadows} shadows, {stats.Lines} lines, {stats.Particles} particles, {stats.Bars} bars; UI: {ui.Stats.Elements} elements in {ui.Stats.Quads} quads, {ui.Stats.DrawCalls} draws");
            }
        }
        finally
        {
            if (signals.Received is { } signal) world.Log.Info($"{signal} received: shutting down as the close button does.");
            // A mode shuts down in place of the single world. This comes first; then everything
            // holding GPU resources is released, and the window closes last because its OpenGL
            // context goes with it. The block also runs when the loop throws.
            if (mode is null) world.Shutdown();
            else mode.Shutdown();
            ui.Dispose();
            uiFont.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            ReleaseTarget();
            Raylib.CloseWindow();
        }
        world.Log.Info($"Window closed after {clock.Elapsed.TotalSeconds:0.0} s.");
        return exitCode;
    }

    /// <summary>Tells the game when the window loses or regains the focus, once it has had it at all.</summary>
    private void ReportFocus()
    {
        var focused = Raylib.IsWindowFocused();
        // A display without a window manager may never give the window the focus; it is then never lost.
        if (focused) hadFocus = true;
        // Once focus has been seen, the present state is reported every frame, not just on a
        // change. Unfocused frames before that report nothing.
        if (hadFocus) world.Settings.ReportFocus(focused);
    }

    private void ApplyFrameRate(bool uncapped)
    {
        // Zero means no limit to raylib. A negative target also becomes 0, and measuring overrides
        // the game's choice.
        var wanted = uncapped ? 0 : Math.Max(0, world.Settings.TargetFrameRate);
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    /// <summary>Sizes the game's screen for this frame and the off-screen target when a resolution is requested.</summary>
    private (int Width, int Height) PrepareScreen()
    {
        // At least 1, so a window reported as having no size cannot produce a scale of 0, which
        // the mouse mapping divides by.
        var windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        var requested = world.Settings.RequestedResolution;
        // With no request, or one equal to the window, the game draws straight into the window and
        // mouse positions pass through unchanged.
        if (requested is not { } size || size.Width == windowWidth && size.Height == windowHeight)
        {
            ReleaseTarget();
            input.Offset = Vector2.Zero;
            input.Scale = 1f;
            world.Screen.Resize(windowWidth, windowHeight);
            return (windowWidth, windowHeight);
        }
        // The target is kept between frames and rebuilt only when the requested size changes.
        if (!hasTarget || target.Texture.Width != size.Width || target.Texture.Height != size.Height)
        {
            ReleaseTarget();
            target = Raylib.LoadRenderTexture(size.Width, size.Height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        // Fit the whole picture in the window, bars at the sides or top when the shapes differ.
        var scale = MathF.Min((float)windowWidth / size.Width, (float)windowHeight / size.Height);
        // A 540x960 picture in a 1080x1200 window gets the smaller of 2 and 1.25, so 1.25. It is
        // then 675 wide, leaving 202.5 at each side and 0 at the top. A click at window x 540 maps
        // to (540 - 202.5) / 1.25 = 270, the picture's middle.
        input.Scale = scale;
        input.Offset = new Vector2((windowWidth - size.Width * scale) * 0.5f, (windowHeight - size.Height * scale) * 0.5f);
        world.Screen.Resize(size.Width, size.Height);
        return (size.Width, size.Height);
    }

    /// <summary>
    /// Clearing the flag keeps a second call from unloading the same texture twice; PrepareScreen
    /// calls this on every frame drawn directly.
    /// </summary>
    private void ReleaseTarget()
    {
        if (!hasTarget) return;
        Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }

    /// <summary>
    /// Saves under the data folder, or the current directory when there is none. A failure is only
    /// a warning and leaves the exit code alone, unlike the screenshot asked for in the options.
    /// </summary>
    private void SaveKeyScreenshot()
    {
        var folder = Path.Combine(dataFolder ?? Directory.GetCurrentDirectory(), "screenshots");
        var path = Screenshots.NextPath(folder, DateTime.Now);
        var problem = Screenshots.Save(path);
        if (problem is null) world.Log.Info($"Screenshot saved: {path}");
        else world.Log.Warning($"Screenshot failed: {problem}");
    }
}
