namespace RouteSiege.Engine;

/// <summary>The user's folders as the system reports them; a seam so each platform's rule can be tested anywhere.</summary>
public interface IUserFolders
{
    string? Home { get; }

    /// <summary>The roaming application-data folder (%APPDATA% on Windows).</summary>
    string? ApplicationData { get; }
}
