/*
 * Checks the version text, the crash reports and the icon, partly by calling GameVersion and
 * CrashReport directly and partly by running the built program through ProgramRunner. Each test
 * works in its own temporary profile folder, which the child process receives through
 * ROUTESIEGE_DATA_DIR and which is deleted afterwards. The runs have no display, so what they
 * check must work without a window.
 */
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>What a shipped build tells about itself: its version, its icon, and a report when it crashes.</summary>
public sealed class ReleaseInfoTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string profile = Directory.CreateTempSubdirectory("rs-release-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["ROUTESIEGE_DATA_DIR"] = profile,
    };

    /// <summary>
    /// The text is cut at the plus sign and the build shortened to at most seven characters, so a
    /// full commit hash gives bd43530 and abc stays whole. With no plus sign, or nothing after it,
    /// the build reads local.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+bd435307931228c2c905683a47cb37726be10791", "1.0.0", "bd43530")]
    [InlineData("1.2.3+abc", "1.2.3", "abc")]
    [InlineData("1.2.3", "1.2.3", "local")]
    [InlineData("2.0.0-beta.1+", "2.0.0-beta.1", "local")]
    public void The_version_splits_into_number_and_build(string informational, string number, string build) =>
        Assert.Equal((number, build), GameVersion.Split(informational));

    [Fact]
    public void Version_prints_one_line_and_touches_nothing()
    {
        var run = ProgramRunner.Run(["--version"], Environment(), Patience);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Route Siege {GameVersion.Number} (build {GameVersion.Build})", run.Output.Trim());
        // The pattern has no end anchor, so a suffix such as -beta.1 is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Number);
        // The folder was created empty for this test, so even a log file left by the run would
        // fail here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(profile));
    }

    [Fact]
    public void A_crash_leaves_one_console_line_and_a_report_but_never_touches_the_profile()
    {
        // A profile from an earlier run, which the crash must leave exactly as it was.
        var store = new PreferenceStore(profile, new Log { ConsoleEnabled = false });
        store.SetString(UserData.PreferenceKey, new UserData { level = 7, money = 1234 }.ToJson());
        // The file must be on disk before its bytes and write time are taken as the reference.
        store.Flush();
        var saved = Path.Combine(profile, PreferenceStore.FileName);
        var before = File.ReadAllBytes(saved);
        var stamp = File.GetLastWriteTimeUtc(saved);

        var run = ProgramRunner.Run(["--headless", "--crash-test"], Environment(), Patience);

        Assert.Equal(CrashReport.ExitCode, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("stopped after an unexpected error", line);
        // Exactly one report may exist. The path returned starts with the profile folder, and the
        // next check wants it whole in the console line, so that a player can find the file.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(profile, CrashReport.FolderName)));
        Assert.Contains(report, line);
        var text = File.ReadAllText(report);
        Assert.Contains($"Route Siege {GameVersion.Number} (build {GameVersion.Build}) crashed.", text);
        Assert.Contains("InvalidOperationException: Crash test asked for with --crash-test.", text);
        Assert.Contains("Time: ", text);
        // Shows that the report carries log lines from before the crash, not just the exception.
        Assert.Contains("[INFO] Player data folder: " + profile, text);
        Assert.Equal(before, File.ReadAllBytes(saved));
        // Equal bytes alone would miss a rewrite with the same content, which would move the write
        // time.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(saved));
    }

    [Fact]
    public void Reports_never_replace_each_other_and_fall_back_to_the_temp_folder()
    {
        var error = new InvalidOperationException("boom");
        // A fixed time passed to both calls forces the clash of names that the test is about.
        var now = new DateTime(2026, 12, 25, 12, 0, 0);
        var first = CrashReport.Write(error, profile, ["[INFO] a"], now);
        var second = CrashReport.Write(error, profile, ["[INFO] b"], now);
        Assert.NotNull(first);
        Assert.NotNull(second);
        // Same moment, same process: the second report gets a name of its own beside the first.
        Assert.NotEqual(first, second);
        Assert.Equal(Path.GetDirectoryName(first), Path.GetDirectoryName(second));
        Assert.Contains("[INFO] a", File.ReadAllText(first!));
        Assert.Contains("[INFO] b", File.ReadAllText(second!));

        // A data folder that cannot hold a crashes/ folder (a plain file stands in its place).
        var blocked = Path.Combine(profile, "blocked");
        // A folder cannot be created beneath a plain file, so writing the report there has to fail
        // and the fallback is used.
        File.WriteAllText(blocked, "");
        var elsewhere = CrashReport.Write(error, blocked, [], now);
        Assert.NotNull(elsewhere);
        Assert.StartsWith(Path.GetTempPath(), elsewhere);
        // This report lies outside the profile folder, so Dispose would leave it behind.
        File.Delete(elsewhere!);
    }

    [Fact]
    public void The_icon_is_a_round_coin_on_a_clear_ground()
    {
        var path = Path.Combine(profile, "icon.png");
        var run = ProgramRunner.Run(["--write-icon", path], Environment(), Patience);
        Assert.True(run.ExitCode == 0, run.Errors);
        var (width, height, rgba) = PngFile.Read(path);
        Assert.Equal((GameIcon.FileSide, GameIcon.FileSide), (width, height));
        // Pixels are stored row by row, four bytes each, with alpha last.
        byte Alpha(int x, int y) => rgba[(y * width + x) * 4 + 3];
        // PngFile fills in 255 for files without alpha, so a clear corner also shows that the icon
        // was saved with an alpha channel.
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(width - 1, height - 1));
        Assert.Equal(255, Alpha(width / 2, height / 2));
        // Gold: more red than blue at the face.
        var centre = (height / 2 * width + width / 2) * 4;
        // Offset 0 is red and 2 is blue: a red of 230 needs a blue below 170.
        Assert.True(rgba[centre] > rgba[centre + 2] + 60, "the coin's face is gold");
    }
}
