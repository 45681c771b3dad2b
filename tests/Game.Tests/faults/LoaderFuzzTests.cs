/*
 * Feeds randomly damaged stages, profiles and preferences files to the loaders. JsonMutation makes
 * the edits, CsCheck draws and shrinks them, and StageChecks and ProfileChecks judge most of the
 * results. Text tests run the full number of samples, while those that write files or build levels
 * run far fewer. The undamaged inputs are static and shared by the samples, so a sample must work
 * on its own copy.
 */
using CsCheck;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// Random JSON-ish damage to real stage files and a real profile: the loaders never throw; each answer is
/// a sound result or a clear error naming the file. Crashes found here are kept in <see cref="FuzzRegressionTests"/>.
/// </summary>
public sealed class LoaderFuzzTests
{
    /// <summary>Samples per run; set ROUTESIEGE_FUZZ_ITERATIONS for a longer hunt. The file tests take a tenth.</summary>
    private static readonly long Iterations =
        long.TryParse(Environment.GetEnvironmentVariable("ROUTESIEGE_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 3000;

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay above StageTexts and
    /// StageEdits, which are built from it. Sorting keeps the order independent of the file system.
    /// </summary>
    private static readonly string[] StageNames = Directory.GetFiles(StageFixtures.ShippedFolder, "Stage*.json")
        .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static readonly Dictionary<string, string> StageTexts =
        StageNames.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(StageFixtures.ShippedFolder, n)));

    /// <summary>A profile well into the game, as the game writes it.</summary>
    public static readonly string RealProfile = new UserData
    {
        sound = false, tutorial = false, tutorialCount = 2, skinUsed = 3, totalSkin = 4, upgradeTroop = 12,
        upgradeTotalTroop = 3, level = 37, money = 48210,
    }.ToJson();

    private static Gen<StageCase> StageEdits { get; } =
        Gen.Select(Gen.OneOf(StageNames), JsonMutation.Edits, (name, edits) => new StageCase(name, edits));

    /// <summary>
    /// Works in memory only, which is cheap enough for the full count of samples.
    /// </summary>
    [Fact]
    public void A_damaged_stage_text_is_a_sound_stage_or_errors_naming_the_file()
    {
        StageEdits.Sample((StageCase p) =>
        {
            var (name, edits) = p;
            var text = JsonMutation.Apply(StageTexts[name], edits);
            StageChecks.ParsedOrNamed(text, name);
        }, iter: Iterations, print: p => p.ToString());
    }

    [Fact]
    public void A_damaged_stage_file_on_disk_loads_or_is_refused_by_name_and_the_library_falls_back()
    {
        StageEdits.Sample((StageCase p) =>
        {
            var (name, edits) = p;
            // Samples can run side by side, so each one gets a folder of its own.
            var folder = Directory.CreateTempSubdirectory("rs-fuzz-stage-").FullName;
            try
            {
                // The other stages are written undamaged, so that the library has good ones to
                // fall back on.
                foreach (var other in StageNames) File.WriteAllText(Path.Combine(folder, other), StageTexts[other]);
                // Encoding turns a lone surrogate into the replacement character, so the file can
                // differ slightly from the mutated text.
                File.WriteAllBytes(Path.Combine(folder, name), System.Text.Encoding.UTF8.GetBytes(JsonMutation.Apply(StageTexts[name], edits)));
                var library = new StageLibrary(folder);
                // Strips the prefix and the extension, so "Stage3.json" gives 3.
                var number = int.Parse(name[StageLibrary.FilePrefix.Length..^StageLibrary.FileExtension.Length]);
                // Damage may leave a valid stage, and loading it is then a correct answer; only a
                // refusal is examined further.
                if (!library.TryLoad(number, out _, out var errors))
                {
                    Assert.NotEmpty(errors);
                    Assert.All(errors, e => Assert.Equal(name, e.File));
                    Assert.True(library.TryFindNearestValid(number, out var fallback, out _));
                    // The damaged stage was just refused, so the nearest valid one must have
                    // another number.
                    Assert.NotEqual(number, fallback);
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }, iter: Iterations / 10, print: p => p.ToString());
    }

    [Fact]
    public void A_stage_with_extreme_numbers_that_passes_the_checks_is_built_and_played_without_failing()
    {
        var built = 0;
        // Edits that no longer pass the parser are filtered out, since only a stage that is
        // accepted reaches the builder. With the default 3000 iterations this builds 50 stages;
        // below 1200 the floor of 20 applies.
        Gen.Select(Gen.OneOf(StageNames), JsonMutation.NumberEdits, (name, edits) => new StageCase(name, edits))
            .Where(p => StageFile.TryParse(JsonMutation.Apply(StageTexts[p.Name], p.Edits), p.Name, out _, out _))
            .Sample((StageCase p) =>
            {
                StageChecks.BuildsAndPlays(JsonMutation.Apply(StageTexts[p.Name], p.Edits));
                // Counts a stage only after it has been built and played without an exception.
                Interlocked.Increment(ref built);
            }, iter: Math.Max(20, Iterations / 60), threads: 1, print: p => p.ToString());
        // Guards against a run in which no stage got as far as the builder.
        Assert.True(built > 0);
    }

    [Fact]
    public void A_damaged_profile_text_reads_as_a_playable_profile_or_is_refused_with_a_reason()
    {
        JsonMutation.Edits.Sample(edits => ProfileChecks.ReadOrRefused(JsonMutation.Apply(RealProfile, edits)),
            iter: Iterations, print: e => string.Join("; ", e));
    }

    [Fact]
    public void A_damaged_preferences_file_starts_the_profile_without_throwing_and_loses_nothing()
    {
        // The damage is applied to the whole preferences file, so it can hit the structure around
        // the profile as well as the profile inside it.
        var file = FileHolding(RealProfile);
        JsonMutation.Edits.Sample(edits => ProfileChecks.FileStartsAndKeepsWhatItCannotRead(JsonMutation.Apply(file, edits)),
            iter: Iterations / 10, print: e => string.Join("; ", e));
    }

    [Fact]
    public void A_preferences_file_with_damaged_bytes_starts_the_profile_without_throwing_and_loses_nothing()
    {
        var file = System.Text.Encoding.UTF8.GetBytes(FileHolding(RealProfile));
        // Overwrites one to three bytes with arbitrary values. Unlike edits of text, this can
        // produce bytes that are not valid UTF-8.
        var flips = Gen.Select(Gen.Int[0, file.Length - 1], Gen.Byte, (at, value) => (at, value)).Array[1, 3];
        flips.Sample(edits =>
        {
            // The original array serves every sample, so the changes go into a copy.
            var bytes = (byte[])file.Clone();
            foreach (var (at, value) in edits) bytes[at] = value;
            ProfileChecks.FileStartsAndKeepsWhatItCannotRead(bytes);
        }, iter: Iterations / 10, print: e => string.Join("; ", e.Select(f => $"byte {f.at} = 0x{f.value:X2}")));
    }

    /// <summary>The whole preferences file the game writes for <paramref name="profile"/>.</summary>
    internal static string FileHolding(string profile)
    {
        var folder = Directory.CreateTempSubdirectory("rs-fuzz-real-").FullName;
        try
        {
            var store = new PreferenceStore(folder, new Log { ConsoleEnabled = false });
            store.SetString(UserData.PreferenceKey, profile);
            // Marks skins 0 to 3 as bought, in keeping with the four skins in RealProfile.
            for (var i = 0; i < GameManager.SkinCount; i++) store.SetBool(GameManager.SkinBoughtKey + i, i < 4);
            // The settings must be on disk before the file is read back.
            store.Flush();
            return File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Which shipped stage, and the edits made to it.</summary>
internal sealed record StageCase(string Name, JsonMutation[] Edits)
{
    /// <summary>
    /// Printed when a sample fails, giving the stage and the edits needed to repeat it.
    /// </summary>
    public override string ToString() => $"{Name}: {string.Join("; ", Edits)}";
}
