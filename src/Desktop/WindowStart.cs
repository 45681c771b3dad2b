namespace RouteSiege.Desktop;

/// <summary>
/// What the window needs besides itself, made on other cores while it opens (which takes a good part of the
/// start-up): the world, the UI atlas, the sound device and the icon; and warm-up runs of the start-up (see
/// <see cref="StartupWarmUp"/>).
/// </summary>
internal sealed class WindowStart
{
    private WindowStart(Task<StartedWorld> world, Task<PreparedAtlas> atlas, Task<WindowAudioOutput?> audio, Task<byte[]> icon)
    {
        World = world;
        Atlas = atlas;
        Audio = audio;
        Icon = icon;
    }

    public Task<StartedWorld> World { get; }
    public Task<PreparedAtlas> Atlas { get; }
    public Task<WindowAudioOutput?> Audio { get; }

    /// <summary>The window icon's pixels.</summary>
    public Task<byte[]> Icon { get; }

    /// <summary>Reads or builds the UI atlas on another core (see <see cref="UiAtlas.Prepare"/>), with its glyph table.</summary>
    public static Task<PreparedAtlas> PrepareAtlas() => Task.Run(() =>
    {
        var (image, note) = UiAtlas.Prepare(Path.Combine(AppContext.BaseDirectory, FontBook.FontFile), Path.Combine(AppContext.BaseDirectory, UiAtlas.SavedFile));
        return new PreparedAtlas(image, new UiGlyphTable(image), note);
    });

    /// <param name="warmUp">Whether to play the game's start-up unseen meanwhile (the game's window, not the editor's).</param>
    public static WindowStart Begin(HostOptions options, Task<StartedWorld> world, Task<PreparedAtlas> atlas, bool warmUp)
    {
        var audio = Task.Run(WindowAudioOutput.TryOpen);
        var icon = Task.Run(() => GameIcon.Pixels(GameIcon.WindowSide));
        if (warmUp) Task.Run(() => StartupWarmUp.Run(options));
        Task.Run(StartupWarmUp.PrepareDrawing);
        return new WindowStart(world, atlas, audio, icon);
    }
}

/// <summary>The UI atlas ready to upload: its image, its glyph table and a note for the log when the saved copy was not used.</summary>
/// <remarks>A class for the same reason as <see cref="StartedWorld"/>.</remarks>
internal sealed record PreparedAtlas(UiAtlasImage Image, UiGlyphTable Glyphs, string? Note);
