/*
 * Runs the program against surroundings that could block or confuse it: FIFOs in place of files,
 * another copy on the same profile, and stop signals. Short runs go through ProgramRunner.Run with
 * a time limit, so a hang shows up as a timeout. Tests that act on a living game use Start, wait
 * with WaitForLog until it has got far enough, and only then signal it, kill it or start a rival.
 * The log in the profile folder is the main witness, backed by exit codes and console output.
 */
using System.Diagnostics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// The real program started on a data folder or an install that something outside the game has spoiled:
/// FIFOs where files belong, a second copy of the game, a signal to stop. It must never hang, never crash,
/// and never roll the player's progress back.
/// </summary>
[Collection(HostileRunCollection.Name)]
public sealed class HostileFolderRunTests : IDisposable
{
    /// <summary>
    /// The Linux numbers of SIGHUP, SIGINT and SIGTERM, handed to ProgramRunner.Signal as they are.
    /// </summary>
    private const int Hangup = 1, Interrupt = 2, Terminate = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    /// <summary>
    /// Both display variables are null, so a headless run is not given the desktop session of
    /// whoever runs the tests.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string profile = Directory.CreateTempSubdirectory("rs-hostile-run-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    private string LogFile => Path.Combine(profile, FileLogSink.DefaultFileName);

    /// <summary>
    /// Opening a FIFO for reading blocks until something opens it for writing, so the log is read
    /// only when it is a regular file. A missing log, or a FIFO in its place, gives an empty string
    /// instead of hanging the test.
    /// </summary>
    private string ReadLog() => File.Exists(LogFile) && FileCheck.Inspect(LogFile, out _) == FileCheck.Kind.RegularFile ? File.ReadAllText(LogFile) : "";

    /// <summary>
    /// Makes the FIFO with the system's mkfifo command, which fails if the path already exists; a
    /// caller replacing a file must delete it first.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Polls until the text appears, the program exits or Patience runs out. The log is read once
    /// more for the assertion, so a line written just before the exit still counts.
    /// </summary>
    private void WaitForLog(string text, ProgramRunner.Running running)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline && !running.Process.HasExited && !ReadLog().Contains(text, StringComparison.Ordinal)) Thread.Sleep(100);
        Assert.True(ReadLog().Contains(text, StringComparison.Ordinal), $"the log never said \"{text}\": {ReadLog()}");
    }

    [LinuxTheory]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(FileLogSink.DefaultFileName)]
    public void A_fifo_in_place_of_a_data_file_never_hangs_the_start(string name)
    {
        MakeFifo(Path.Combine(profile, name));

        var run = ProgramRunner.Run(["--headless", "--quit-after", "2", "--profile", profile], NoDisplay, Patience);

        Assert.False(run.TimedOut, "the start hung on the FIFO");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // The place to look depends on what was replaced: with the preferences as a FIFO the log
        // still works and names it, while with the log as a FIFO only standard error can.
        if (name == PreferenceStore.FileName)
        {
            Assert.Contains("FIFO", ReadLog());
            Assert.Contains("Headless run ended", ReadLog());
        }
        else
        {
            // No log to write to: the console says so.
            Assert.Contains("FIFO", run.Errors);
        }
    }

    [LinuxTheory]
    [InlineData("--headless", "--quit-after", "3")]
    [InlineData("--headless", "--bot", "1-2")]
    public void A_fifo_in_place_of_a_stage_never_hangs_the_game_or_the_bot(params string[] args)
    {
        // The stage is replaced in a private copy of the install, because other tests use the
        // shared one.
        using var install = new ProgramCopy();
        var stage = install.InContent("Stages/Stage1.json");
        File.Delete(stage);
        MakeFifo(stage);

        var run = ProgramRunner.Run([.. args, "--profile", profile], NoDisplay, Patience, programPath: install.ProgramPath);

        Assert.False(run.TimedOut, "the stage FIFO hung the run: " + run.Output + run.Errors);
        // The bot prints only its own lines; the game's log names the FIFO.
        if (!args.Contains("--bot")) Assert.Contains("is a FIFO, socket or device", ReadLog());
    }

    /// <summary>
    /// Three runs share one profile. The first holds it while the second must warn and leave it
    /// alone; then the first is killed and the third must start without the warning.
    /// </summary>
    [LinuxFact]
    public void A_second_copy_on_the_same_profile_says_so_and_never_writes_and_a_killed_first_copy_leaves_no_lock()
    {
        var preferences = Path.Combine(profile, PreferenceStore.FileName);
        var store = new PreferenceStore(profile, new Log { ConsoleEnabled = false });
        store.SetString("_data", "{\"level\":3,\"money\":2821,\"upgradeTroop\":4}");
        store.Flush();
        // Taken before any program starts. The comparison below is made while the first copy still
        // runs, so a write by either copy would show.
        var saved = File.ReadAllBytes(preferences);
        using var first = ProgramRunner.Start(["--headless", "--quit-after", "60", "--profile", profile], NoDisplay);
        // Without this wait the second copy could start before the first had taken the profile,
        // and the test would depend on a race.
        WaitForLog("Running headless", first);

        var second = ProgramRunner.Run(["--headless", "--quit-after", "3", "--profile", profile], NoDisplay, Patience);

        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("already running", second.Errors);
        Assert.Contains("does not save", second.Errors);
        Assert.Equal(saved, File.ReadAllBytes(preferences));
        Assert.Empty(Directory.GetFiles(profile, "*.tmp"));

        // Killed outright, the first copy cannot tidy up; its lock must still not outlive it.
        first.Process.Kill();
        // Waits until the killed process is really gone, since the third run could otherwise still
        // find it alive and report it.
        first.Process.WaitForExit();
        var third = ProgramRunner.Run(["--headless", "--quit-after", "2", "--profile", profile], NoDisplay, Patience);

        Assert.True(third.ExitCode == 0, third.Output + third.Errors);
        Assert.DoesNotContain("already running", third.Output + third.Errors);
    }

    [LinuxTheory]
    [InlineData(Terminate, "SIGTERM")]
    [InlineData(Hangup, "SIGHUP")]
    [InlineData(Interrupt, "SIGINT")]
    public void A_signal_shuts_the_headless_game_down_in_order(int signal, string name)
    {
        // The game would run for 60 seconds, longer than the 40 of Patience, so a finish in time
        // comes from the signal and not from its own timer.
        using var game = ProgramRunner.Start(["--headless", "--quit-after", "60", "--profile", profile], NoDisplay);
        WaitForLog("Running headless", game);

        Assert.True(ProgramRunner.Signal(game.Process.Id, signal));
        var run = game.Finish(Patience);

        // A process that a signal simply ends does not report exit code 0, so this shows that the
        // game handled the signal and left by itself.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains($"{name} received: shutting down", ReadLog());
        Assert.Contains("Headless run ended", ReadLog());
    }

    [XvfbTheory]
    [InlineData(Terminate, "SIGTERM")]
    [InlineData(Hangup, "SIGHUP")]
    [InlineData(Interrupt, "SIGINT")]
    public void A_signal_closes_the_window_as_its_close_button_does(int signal, string name)
    {
        using var display = new VirtualDisplay();
        using var game = ProgramRunner.Start(["--profile", profile, "--quit-after", "60"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        WaitForLog("Player data folder", game);
        // The awaited log line comes during start-up; the pause gives the program time to get from
        // there to a running window before the signal arrives.
        Thread.Sleep(1500);

        Assert.True(ProgramRunner.Signal(game.Process.Id, signal));
        var run = game.Finish(Patience);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        // The expected text is longer than in the headless test: its ending tells the window's own
        // way of closing from the headless one.
        Assert.Contains($"{name} received: shutting down as the close button does", ReadLog());
        Assert.Contains("Window closed after", ReadLog());
    }
}
