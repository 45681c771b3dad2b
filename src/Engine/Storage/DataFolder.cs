namespace RouteSiege.Engine;

/// <summary>
/// Finds the folder that holds the player's saved data and log: an explicit path from the host wins,
/// then <see cref="EnvironmentVariable"/>, then the platform's usual per-user data folder.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ROUTESIEGE_DATA_DIR";

    /// <summary>Resolves the folder for this machine and creates it when missing.</summary>
    /// <exception cref="IOException">The folder does not exist and cannot be created; the message names it.</exception>
    public static string Resolve(string? explicitPath = null)
    {
        var path = Locate(explicitPath, Environment.GetEnvironmentVariable, CurrentPlatform(), new SystemFolders());
        return Create(path);
    }

    /// <summary>Creates <paramref name="path"/> when missing and returns its full path.</summary>
    public static string Create(string path)
    {
        try
        {
            return Directory.CreateDirectory(path).FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"The data folder {path} cannot be created: {ex.Message}", ex);
        }
    }

    /// <summary>Which folder would be used, without touching the disk.</summary>
    public static string Locate(string? explicitPath, Func<string, string?> environment, DataPlatform platform, IUserFolders folders)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        return platform switch
        {
            DataPlatform.Windows => Path.Combine(Required(folders.ApplicationData, "application data"), "RouteSiege"),
            DataPlatform.MacOS => Path.Combine(Required(folders.Home, "home"), "Library", "Application Support", "RouteSiege"),
            _ => Path.Combine(XdgDataHome(environment, folders), "route-siege"),
        };
    }

    public static DataPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    private static string XdgDataHome(Func<string, string?> environment, IUserFolders folders)
    {
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Required(folders.Home, "home"), ".local", "share");
    }

    private static string Required(string? folder, string what) =>
        string.IsNullOrWhiteSpace(folder)
            ? throw new IOException($"No {what} folder is known for this user; set {EnvironmentVariable} to choose a data folder.")
            : folder;

    private sealed class SystemFolders : IUserFolders
    {
        public string? Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        public string? ApplicationData => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
    }
}
