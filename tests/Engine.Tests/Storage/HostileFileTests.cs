/*
 * Puts awkward entries where the preferences and the log belong and checks that the engine neither
 * hangs on them nor loses data. The tests share a temporary folder, and a capturing sink records
 * what is logged through the shared log. Fifo creates a pipe and remembers it, Promptly puts a
 * time limit on work that might block on one, and Dispose releases the remembered pipes before it
 * deletes the folder. The last tests cover two users of one folder at once.
 */
using System.Diagnostics;

namespace RouteSiege.Engine.Tests;

/// <summary>What a hostile or careless folder puts where the game's files go: FIFOs, folders, huge files, a second copy of the game.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rs-hostile-").FullName;
    private readonly CapturingLogSink logged = new();
    private readonly Log log;
    /// <summary>
    /// Paths made by Fifo, kept so that Dispose can release a reader left behind by a failed test.
    /// </summary>
    private readonly List<string> fifos = new();

    public HostileFileTests()
    {
        log = new Log { ConsoleEnabled = false };
        log.AddSink(logged);
    }

    public void Dispose()
    {
        // A reader stuck on a FIFO (the fault these tests catch) is let go by a writer that opens and closes it.
        foreach (var fifo in fifos) Unblock(fifo);
        Directory.Delete(folder, recursive: true);
    }

    private string InFolder(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Runs the mkfifo program, so only tests marked UnixFact may call this. The path is remembered
    /// only once the exit code has shown that the pipe exists.
    /// </summary>
    private string Fifo(string name)
    {
        var path = InFolder(name);
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        fifos.Add(path);
        return path;
    }

    private static void Unblock(string fifo)
    {
        var letGo = Task.Run(() =>
        {
            using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        });
        // Opening a FIFO for writing blocks until a reader appears. When no reader is stuck the
        // task itself would wait forever, so it is given one second and then left behind on its
        // pool thread.
        letGo.Wait(TimeSpan.FromSeconds(1));
    }

    /// <summary>Runs <paramref name="action"/> and fails, rather than hangs, when it does not finish promptly.</summary>
    private static T Promptly<T>(Func<T> action, string what)
    {
        var task = Task.Run(action);
        // A timeout does not stop the action, which keeps its thread until Dispose unblocks the
        // pipe. If the action throws, Wait passes the exception on wrapped in an
        // AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), what + " hung");
        return task.Result;
    }

    [UnixFact]
    public void Each_kind_of_entry_is_told_apart_before_anything_opens_it()
    {
        File.WriteAllText(InFolder("file"), "12345");
        Directory.CreateDirectory(InFolder("dir"));
        var fifo = Fifo("fifo");
        File.CreateSymbolicLink(InFolder("link"), InFolder("file"));

        Assert.Equal(FileCheck.Kind.RegularFile, FileCheck.Inspect(InFolder("file"), out var length));
        Assert.Equal(5, length);
        // The link is judged by what it points to, so a linked file still counts as a regular
        // file.
        Assert.Equal(FileCheck.Kind.RegularFile, FileCheck.Inspect(InFolder("link"), out _));
        Assert.Equal(FileCheck.Kind.Directory, FileCheck.Inspect(InFolder("dir"), out _));
        Assert.Equal(FileCheck.Kind.Special, FileCheck.Inspect(fifo, out _));
        // A device such as this one never reaches an end, so reading it whole would not finish.
        Assert.Equal(FileCheck.Kind.Special, FileCheck.Inspect("/dev/zero", out _));
        Assert.Equal(FileCheck.Kind.Missing, FileCheck.Inspect(InFolder("none"), out _));
        // The limit is inclusive: 5 bytes pass with a maximum of 5 and are refused with a maximum
        // of 4.
        Assert.Null(FileCheck.Problem(InFolder("file"), maxBytes: 5));
        Assert.Equal("is 5 bytes; at most 4 are read", FileCheck.Problem(InFolder("file"), maxBytes: 4));
    }

    [UnixFact]
    public void A_fifo_in_place_of_the_preferences_is_moved_aside_unopened_and_the_game_saves_again()
    {
        // Must be in place before the store is built, because the constructor is what reads the
        // preferences.
        Fifo(PreferenceStore.FileName);

        var store = Promptly(() => new PreferenceStore(folder, log), "opening the preferences");

        Assert.Equal(0, store.Count);
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.corrupt-*"));
        // Still a FIFO under its new name, so the entry itself was moved rather than its content
        // copied.
        Assert.Equal(FileCheck.Kind.Special, FileCheck.Inspect(aside, out _));
        Assert.True(logged.Contains(LogLevel.Warning, "FIFO"));
        store.SetInt("coins", 3);
        Assert.True(store.Flush());
        // A fresh store reads the value back, which proves that the flush left an ordinary file
        // under the usual name.
        Assert.Equal(3, new PreferenceStore(folder, log).GetInt("coins"));
    }

    [UnixFact]
    public void A_fifo_in_place_of_the_log_turns_file_logging_off_instead_of_hanging()
    {
        var sink = new FileLogSink(Fifo(FileLogSink.DefaultFileName));

        // The write has to return normally, with the failure showing only in Failed and
        // FailureReason. The 0 is there because Promptly needs a result.
        Promptly(() =>
        {
            sink.Write(LogLevel.Info, "first line");
            return 0;
        }, "writing the log");

        Assert.True(sink.Failed);
        Assert.Contains("FIFO", sink.FailureReason);
    }

    [Fact]
    public void Two_writers_of_one_log_never_overwrite_each_others_lines()
    {
        var path = InFolder(FileLogSink.DefaultFileName);
        using var first = new FileLogSink(path);
        using var second = new FileLogSink(path);

        // The writes alternate on purpose. A writer that kept its own position in the file would
        // put its second line over the other writer's first.
        first.Write(LogLevel.Info, "first copy, line 1");
        second.Write(LogLevel.Info, "second copy, line 1");
        first.Write(LogLevel.Info, "first copy, line 2");
        second.Write(LogLevel.Info, "second copy, line 2");

        string[] expected = ["first copy, line 1", "second copy, line 1", "first copy, line 2", "second copy, line 2"];
        var lines = File.ReadAllLines(path);
        Assert.Equal(expected.Length, lines.Length);
        // Only the end of a line is compared, which leaves room for whatever the sink puts before
        // the text.
        for (var i = 0; i < expected.Length; i++) Assert.EndsWith(expected[i], lines[i]);
    }

    [Fact]
    public void A_second_world_on_a_folder_in_use_plays_without_saving_and_says_so_and_the_lock_goes_with_the_first()
    {
        var firstWorld = new World(new WorldOptions { Clock = new ManualClock(), Log = log });
        Assert.NotNull(firstWorld.UseDataFolder(folder));
        firstWorld.Preferences.SetInt("coins", 4321);
        Assert.True(firstWorld.Preferences.Flush());
        // Taken after the flush and while the first world still runs, as the reference for what
        // the second world must leave untouched.
        var saved = File.ReadAllBytes(InFolder(PreferenceStore.FileName));

        var secondWorld = new World(new WorldOptions { Clock = new ManualClock(), Log = log });
        Assert.NotNull(secondWorld.UseDataFolder(folder));
        // The second world still reads what the first one saved; only saving is turned off.
        Assert.Equal(4321, secondWorld.Preferences.GetInt("coins"));
        Assert.False(secondWorld.Preferences.IsPersistent);
        Assert.Contains(secondWorld.Notices.Lines, l => l.Contains("already running", StringComparison.Ordinal));
        secondWorld.Preferences.SetInt("coins", 1);
        // Shutting down with a changed value is the moment a late save could slip through, so the
        // bytes are compared right after it.
        secondWorld.Shutdown();
        Assert.Equal(saved, File.ReadAllBytes(InFolder(PreferenceStore.FileName)));

        // The folder becomes free only here, so the third world can save again.
        firstWorld.Shutdown();
        var thirdWorld = new World(new WorldOptions { Clock = new ManualClock(), Log = log });
        Assert.NotNull(thirdWorld.UseDataFolder(folder));
        Assert.True(thirdWorld.Preferences.IsPersistent);
        thirdWorld.Shutdown();
    }
}

/// <summary>A test of FIFOs, devices and file modes, which Windows does not have.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped instead of running it.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix only.";
    }
}
