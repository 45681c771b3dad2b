namespace RouteSiege.Engine;

/// <summary>
/// Problems the player must hear about even when the game's own screens cannot show them (no font, no
/// stages, a second copy that does not save). The window shows them in the plain built-in font.
/// </summary>
public sealed class NoticeBoard : EngineSystem
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Goes up by one whenever a line is added, so a drawer knows when to lay the lines out again.</summary>
    public int Version { get; private set; }

    public void Add(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (lines.Contains(text)) return;
        lines.Add(text);
        Version++;
    }
}

public static class WorldNotices
{
    extension(World world)
    {
        public NoticeBoard Notices => world.GetSystem<NoticeBoard>();
    }
}
