/*
 * Runs a separate saving tool against one folder, kills it at a random moment and then loads the
 * profile as the game would, 60 times over. The folder is kept between rounds, so each round
 * starts from whatever the last kill left behind. The value read after a kill is also what the
 * next tool process must report as loaded.
 */
using System.Diagnostics;
using RouteSiege.Engine;
using Xunit.Abstractions;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The process dies (SIGKILL) at random moments while it saves the profile over and over, many times in a
/// row: every start-up must read a whole profile holding the last value saved or the one being saved.
/// </summary>
public sealed class KilledWhileSavingTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 60;
    /// <summary>
    /// Fixes the sequence of delays, though not the exact point in a save where each kill lands.
    /// </summary>
    private const int Seed = 20261223;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("rs-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_profile_killed_mid_save_loads_the_last_saved_value_or_the_one_in_flight()
    {
        Assert.True(File.Exists(SaveStressProcess.ToolPath), $"the tool is not built next to the tests: {SaveStressProcess.ToolPath}");
        var random = new Random(Seed);
        var clock = Stopwatch.StartNew();
        // The folder starts out empty, so the first run must load the money of a new profile.
        var known = new UserData().money;
        var totalSaves = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using var run = SaveStressProcess.Start(folder);
            Assert.True(run.WaitUntilLoaded(Patience), $"run {kill}: the tool did not start: {run.Errors}");
            Assert.Equal(known, run.Loaded);

            // The kill must come after saving has begun; otherwise there would be no last saved
            // value to compare with.
            Assert.True(run.WaitUntilSaving(Patience), $"run {kill}: the tool did not save: {run.Errors}");
            // Waits 0 to 29 ms, so that the kills fall at different points of the save cycle.
            Thread.Sleep(random.Next(0, 30));
            // A tool that had already ended would make the kill meaningless.
            Assert.False(run.HasExited, $"run {kill}: the tool stopped by itself: {run.Errors}");
            run.Kill();

            var last = run.LastSaved!.Value;
            totalSaves += run.Saves;

            var (money, hasProfile, log) = StartLikeTheGame();
            // The tool may die after a save is complete but before reporting it. If 120 was the
            // last one reported, both 120 and 121 are sound, while 119 would be a lost save.
            Assert.True(money == last || money == last + 1,
                $"run {kill}: the profile holds {money}; the tool had saved {last} and was at most saving {last + 1}");
            Assert.True(hasProfile, $"run {kill}: a profile was saved but none is stored now");
            Assert.Empty(log.TextsAt(LogLevel.Error));
            Assert.DoesNotContain(log.TextsAt(LogLevel.Warning), w => w.Contains("cannot be read", StringComparison.Ordinal));
            // Carries on from the value found on disk, not the last one reported, because the save
            // in flight may have landed.
            known = money;
        }

        // Never a damaged file: at worst an unfinished save, kept aside unread.
        Assert.Empty(Directory.GetFiles(folder, "preferences.corrupt-*"));
        Assert.Empty(Directory.GetFiles(folder, "profile.unreadable-*"));
        var unfinished = Directory.GetFiles(folder, "preferences.unfinished-*").Length;
        // Needs more than one save per run on average, so that the kills interrupt repeated
        // saving.
        Assert.True(totalSaves > Kills, $"only {totalSaves} saves in {Kills} runs: the kills did not land while saving");
        output.WriteLine($"{Kills} kills, {totalSaves} saves, {unfinished} kills mid-save (a temporary file left), " +
                         $"{clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The game's own start-up on the folder: data folder, then the game manager's profile load.</summary>
    private (int Money, bool HasProfile, CapturingLogSink Log) StartLikeTheGame()
    {
        var log = new Log { ConsoleEnabled = false };
        var captured = new CapturingLogSink();
        log.AddSink(captured);
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log });
        Assert.NotNull(world.UseDataFolder(folder));
        var game = world.CreateObject("GameManager").Add<GameManager>();
        game.LoadProfile();
        // Everything is read before the shutdown, which writes what is pending and could change
        // what is stored.
        var result = (game.Money, world.Preferences.Has(UserData.PreferenceKey), captured);
        world.Shutdown();
        return result;
    }
}
