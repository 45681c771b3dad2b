/*
 * Starts the headless program on a preferences file spoiled in one of several ways and checks that
 * it finishes normally, warns, and keeps the bad data in a file set aside. Damaged makes the
 * bytes, mostly from a good file that FileHolding has a real PreferenceStore write, and the theory
 * puts them in the profile folder before the run. Afterwards the same folder is opened in-process,
 * to show that the next start would find a usable profile.
 */
using System.Text;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>The real program, headless, started on a damaged profile folder: it runs its time, exits cleanly and keeps the damage aside.</summary>
public sealed class DamagedProfileRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string profile = Directory.CreateTempSubdirectory("rs-damaged-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    private string PreferencesFile => Path.Combine(profile, PreferenceStore.FileName);

    /// <summary>
    /// Gets the bytes of a preferences file by letting a real store write it in a throwaway folder,
    /// so the layout matches what the game reads. The text is stored as it stands and need not be a
    /// valid profile. Flush must come before the read, since the bytes are taken from disk.
    /// </summary>
    private static byte[] FileHolding(string profileText)
    {
        var folder = Directory.CreateTempSubdirectory("rs-good-").FullName;
        try
        {
            var store = new PreferenceStore(folder, new Log { ConsoleEnabled = false });
            store.SetString(UserData.PreferenceKey, profileText);
            store.Flush();
            return File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each case damages a different layer: garbage and the cut file break the file itself, the
    /// oversized one breaks its size limit, and the troop count sits in a sound file whose profile
    /// values are unusable.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        var good = FileHolding(new UserData { level = 3, money = 2500 }.ToJson());
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[400];
                new Random(31).NextBytes(bytes);
                return bytes;
            case "cut in half":
                return good[..(good.Length / 2)];
            // Cutting the last character removes the closing brace, so a note can be appended and
            // the object closed again. The note alone is as long as the limit, and the text around
            // it pushes the file over.
            case "over the size limit":
                // Valid, but far larger than any profile the game writes.
                return FileHolding(new UserData { level = 3, money = 2500 }.ToJson()[..^1] + ",\"note\":\"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\"}");
            case "a troop count of two billion":
                return FileHolding("{\"level\":3,\"money\":2500,\"upgradeTotalTroop\":2147483647}");
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>
    /// The pattern tells which layer refused the data: preferences.corrupt for a file that was
    /// rejected whole, profile.unreadable for a good file holding a bad profile.
    /// </summary>
    [Theory]
    [InlineData("garbage", "preferences.corrupt-*.json", "Preferences file")]
    [InlineData("cut in half", "preferences.corrupt-*.json", "Preferences file")]
    [InlineData("over the size limit", "preferences.corrupt-*.json", "may be at most 1,048,576")]
    [InlineData("a troop count of two billion", "profile.unreadable-*.json", "values the game cannot use")]
    public void The_program_runs_its_time_on_a_damaged_profile_and_keeps_the_damage_aside(string damage, string asidePattern, string warning)
    {
        var bad = Damaged(damage);
        File.WriteAllBytes(PreferencesFile, bad);

        var run = ProgramRunner.Run(["--headless", "--quit-after", "2", "--profile", profile, "--seed", "3"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Patience);

        Assert.False(run.TimedOut, "the program hung: " + run.Output + run.Errors);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // Exactly one file must be set aside; none would mean lost data, and two would mean it was
        // put aside twice.
        var aside = Assert.Single(Directory.GetFiles(profile, asidePattern));
        // Only a file rejected whole is compared byte for byte with what was planted. For the
        // profile case it is enough that the file exists and the log names it.
        if (asidePattern.StartsWith("preferences", StringComparison.Ordinal)) Assert.Equal(bad, File.ReadAllBytes(aside));
        var log = File.ReadAllText(Path.Combine(profile, "route-siege.log"));
        Assert.Contains("Headless run ended after", log);
        Assert.Contains(warning, log);
        Assert.Contains(aside, log);
        Assert.DoesNotContain("[ERROR]", log);

        // What the run left behind is a whole file the next run reads without complaint.
        var captured = new CapturingLogSink();
        var next = new Log { ConsoleEnabled = false };
        // The sink has to be attached before the store is created, or warnings given while the
        // file is opened would be missed.
        next.AddSink(captured);
        var store = new PreferenceStore(profile, next);
        UserData.Load(store, next);
        Assert.DoesNotContain(captured.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(store.GetBool(GameManager.SkinBoughtKey + "0"), "the start-up's profile step ran and saved the first skin");
    }
}
