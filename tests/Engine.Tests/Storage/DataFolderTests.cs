/*
 * Checks which folder is chosen for the game's data and how it is created. The Locate tests hand
 * in the environment lookup, the platform and the user folders, so one machine can check the rules
 * of all three platforms. The Resolve and Create tests use real temporary paths and remove them in
 * a finally block, even when an assertion fails.
 */
namespace RouteSiege.Engine.Tests;

public sealed class DataFolderTests
{
    private static readonly FakeFolders Folders = new("/home/ada", "/roaming/ada");

    [Theory]
    [InlineData("/chosen", "/from-env", "/chosen")]
    [InlineData(null, "/from-env", "/from-env")]
    [InlineData("  ", "/from-env", "/from-env")]
    public void Explicit_path_wins_then_the_environment_variable(string? explicitPath, string environmentValue, string expected)
    {
        // XDG_DATA_HOME is set as well, to show that it loses to both other sources. In the third
        // case the explicit path is only spaces, which counts as not given.
        var env = Environment(("ROUTESIEGE_DATA_DIR", environmentValue), ("XDG_DATA_HOME", "/xdg"));

        Assert.Equal(Path.GetFullPath(expected), DataFolder.Locate(explicitPath, env, DataPlatform.Linux, Folders));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored just like a missing one, and the macOS and Windows rows
    /// set it to show that it has no effect there.
    /// </summary>
    [Theory]
    [InlineData(DataPlatform.Linux, "/xdg", "/xdg/route-siege")]
    [InlineData(DataPlatform.Linux, null, "/home/ada/.local/share/route-siege")]
    [InlineData(DataPlatform.Linux, "relative/xdg", "/home/ada/.local/share/route-siege")]
    [InlineData(DataPlatform.MacOS, "/xdg", "/home/ada/Library/Application Support/RouteSiege")]
    [InlineData(DataPlatform.Windows, "/xdg", "/roaming/ada/RouteSiege")]
    public void Platform_default_follows_the_platform_convention(DataPlatform platform, string? xdg, string expected)
    {
        var env = Environment(("XDG_DATA_HOME", xdg));

        Assert.Equal(Slashes(expected), Slashes(DataFolder.Locate(null, env, platform, Folders)));
    }

    [Fact]
    public void Unknown_home_gives_a_clear_error_naming_the_variable()
    {
        // With no variables and no known folders nothing is left to fall back on, so the error has
        // to tell the player which variable to set.
        var error = Assert.Throws<IOException>(() => DataFolder.Locate(null, Environment(), DataPlatform.Linux, new FakeFolders(null, null)));

        Assert.Contains("ROUTESIEGE_DATA_DIR", error.Message);
    }

    [Fact]
    public void Resolve_creates_the_missing_folder()
    {
        var root = Directory.CreateTempSubdirectory("rs-data-").FullName;
        try
        {
            // Two levels are missing, so the parent has to be created too.
            var wanted = Path.Combine(root, "a", "b");

            var resolved = DataFolder.Resolve(wanted);

            Assert.Equal(wanted, resolved);
            Assert.True(Directory.Exists(wanted));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Folder_that_cannot_be_created_is_named_in_the_error()
    {
        // GetTempFileName creates a real file, and no folder can exist beneath a file, so creation
        // fails whatever rights the user has.
        var blocker = Path.GetTempFileName();
        try
        {
            var wanted = Path.Combine(blocker, "data");

            var error = Assert.Throws<IOException>(() => DataFolder.Create(wanted));

            Assert.Contains(wanted, error.Message);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    // The fake folders are written with '/', whatever the test machine joins paths with.
    private static string Slashes(string path) => path.Replace('\\', '/');

    /// <summary>
    /// An unknown name makes FirstOrDefault return the default tuple, whose Value is null, just as
    /// an unset variable reads.
    /// </summary>
    private static Func<string, string?> Environment(params (string Name, string? Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    private sealed record FakeFolders(string? Home, string? ApplicationData) : IUserFolders;
}
