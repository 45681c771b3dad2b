namespace RouteSiege.Desktop;

/// <summary>
/// What the window needs besides itself, made on other cores while it opens (which takes a good part of the
/// start-up): the world, the UI atlas, the sound device and the icon; and warm-up runs of the start-up (see
/// <see cref="StartupWarmUp"/>).
/// </summary>
internal sealed class WindowStart
{
    /// <summary>How long the warm-up waits for the first frame before it goes on regardless.</summary>
    private static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(3);

    private readonly ManualResetEventSlim firstFrame = new();
    // Set by the thread that sets the making going, and read only once it has finished (see Ready).
    private Thread? starter;
    private Task<StartedWorld> world = null!;
    private Task<PreparedAtlas> atlas = null!;
    private Task<WindowAudioOutput?> audio = null!;
    private Task<byte[]> icon = null!;

    private WindowStart()
    {
    }

    public Task<StartedWorld> World => Ready().world;
    public Task<PreparedAtlas> Atlas => Ready().atlas;
    public Task<WindowAudioOutput?> Audio => Ready().audio;

    /// <summary>The window icon's pixels.</summary>
    public Task<byte[]> Icon => Ready().icon;

    /// <summary>Reads or builds the UI atlas on another core (see <see cref="UiAtlas.Prepare"/>), with its glyph table.</summary>
    public static Task<PreparedAtlas> PrepareAtlas() => Task.Run(() =>
    {
        var (image, note) = UiAtlas.Prepare(Path.Combine(AppContext.BaseDirectory, FontBook.FontFile), Path.Combine(AppContext.BaseDirectory, UiAtlas.SavedFile));
        return new PreparedAtlas(image, new UiGlyphTable(image), note);
    });

    /// <summary>
    /// The game's window: the world (made by <paramref name="makeWorld"/>), the atlas, sound, icon and warm-up are set
    /// going from a thread of their own, so the window begins to open at once; a process's first tasks take a few
    /// milliseconds to start.
    /// </summary>
    public static WindowStart BeginGame(HostOptions options, Func<StartedWorld> makeWorld)
    {
        var start = new WindowStart();
        start.starter = new Thread(() => start.SetGoing(options, Task.Run(makeWorld), PrepareAtlas(), warmUp: true))
        {
            IsBackground = true,
            Name = "Window start",
        };
        start.starter.Start();
        return start;
    }

    /// <param name="warmUp">Whether to play the game's start-up unseen meanwhile (the game's window, not the editor's).</param>
    public static WindowStart Begin(HostOptions options, Task<StartedWorld> world, Task<PreparedAtlas> atlas, bool warmUp)
    {
        var start = new WindowStart();
        start.SetGoing(options, world, atlas, warmUp);
        return start;
    }

    /// <summary>Call once the window has shown its first frame: the warm-up, paused so as not to slow the window's opening, goes on.</summary>
    public void FirstFrameShown() => firstFrame.Set();

    private void SetGoing(HostOptions options, Task<StartedWorld> madeWorld, Task<PreparedAtlas> preparedAtlas, bool warmUp)
    {
        world = madeWorld;
        atlas = preparedAtlas;
        audio = Task.Run(WindowAudioOutput.TryOpen);
        icon = Task.Run(() => GameIcon.Pixels(GameIcon.WindowSide));
        if (warmUp) Task.Run(() => StartupWarmUp.Run(options, () => firstFrame.Wait(FirstFrameWait)));
        Task.Run(StartupWarmUp.PrepareDrawing);
    }

    private WindowStart Ready()
    {
        starter?.Join();
        return this;
    }
}

/// <summary>The UI atlas ready to upload: its image, its glyph table and a note for the log when the saved copy was not used.</summary>
/// <remarks>A class for the same reason as <see cref="StartedWorld"/>.</remarks>
internal sealed record PreparedAtlas(UiAtlasImage Image, UiGlyphTable Glyphs, string? Note);
