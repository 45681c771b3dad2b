/*
 * Checks how Log hands messages to its sinks, and how the file sink and the recent-lines sink keep
 * them. Tests of Log turn the console off, attach sinks and compare what a CapturingLogSink
 * recorded, while most sink tests call Write directly. File tests work in a temporary folder that
 * belongs to one test instance and is deleted by Dispose, so files opened there should be closed
 * by then.
 */
namespace RouteSiege.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rs-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Sinks_receive_messages_from_their_minimum_level_up()
    {
        var log = new Log { ConsoleEnabled = false };
        var everything = new CapturingLogSink();
        var problems = new CapturingLogSink();
        log.AddSink(everything);
        log.AddSink(problems, LogLevel.Warning);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        // A sink added without a level hears everything from Debug up. The minimum is inclusive,
        // so the Warning sink gets "w" itself as well as "e".
        Assert.Equal(
            [new(LogLevel.Debug, "d"), new(LogLevel.Info, "i"), new(LogLevel.Warning, "w"), new(LogLevel.Error, "e")],
            everything.Entries);
        Assert.Equal([new(LogLevel.Warning, "w"), new(LogLevel.Error, "e")], problems.Entries);
    }

    [Fact]
    public void A_throwing_sink_neither_reaches_the_caller_nor_starves_later_sinks()
    {
        var log = new Log { ConsoleEnabled = false };
        var capture = new CapturingLogSink();
        // The throwing sink is added first, so the capture hears the message only if Log catches
        // the exception and carries on with the next sink.
        log.AddSink(new ThrowingSink());
        log.AddSink(capture);

        log.Error("still heard");

        Assert.True(capture.Contains(LogLevel.Error, "still heard"));
    }

    [Fact]
    public void Removed_sink_hears_nothing_more()
    {
        var log = new Log { ConsoleEnabled = false };
        var capture = new CapturingLogSink();
        log.AddSink(capture);
        log.Info("one");

        Assert.True(log.RemoveSink(capture));
        log.Info("two");

        Assert.Equal(["one"], capture.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void File_sink_opens_lazily_and_appends_across_runs()
    {
        var path = Path.Combine(folder, "sub", "game.log");
        var first = new FileLogSink(path);
        // Constructing the sink touches no file. The first Write creates it, along with the
        // missing "sub" folder.
        Assert.False(File.Exists(path));
        first.Write(LogLevel.Info, "first run");
        // The first sink must be closed before the second opens the same file, as a new run of the
        // game would.
        first.Dispose();

        using (var second = new FileLogSink(path))
            second.Write(LogLevel.Warning, "second run \u00e9\u4e2d");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the line ends are compared, which leaves out whatever the sink puts before the
        // level. The second line also checks that non-ASCII text survives, since ReadAllLines
        // decodes UTF-8.
        Assert.EndsWith("[INFO] first run", lines[0]);
        Assert.EndsWith("[WARN] second run \u00e9\u4e2d", lines[1]);
    }

    [Fact]
    public void File_sink_that_cannot_write_goes_quiet_without_throwing()
    {
        // A plain file where the folder should be makes every open fail.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var sink = new FileLogSink(Path.Combine(blocker, "game.log"));
        var log = new Log { ConsoleEnabled = false };
        log.AddSink(sink);

        log.Error("lost");
        log.Error("lost again");

        // The failure is kept as state on the sink for callers to inspect, and the file standing
        // in the way must keep its content.
        Assert.True(sink.Failed);
        Assert.NotNull(sink.FailureReason);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void Oversized_log_file_is_rolled_over_when_opened()
    {
        var path = Path.Combine(folder, "game.log");
        // Each x is one byte in UTF-8, so the file is exactly one byte over the limit. Opening it
        // moves the old content to the ".old" name, and the new file starts with "fresh".
        File.WriteAllText(path, new string('x', (int)FileLogSink.RollOverBytes + 1));

        using (var sink = new FileLogSink(path))
            sink.Write(LogLevel.Info, "fresh");

        Assert.EndsWith("[INFO] fresh", File.ReadAllText(path).TrimEnd());
        Assert.Equal(FileLogSink.RollOverBytes + 1, new FileInfo(path + ".old").Length);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string text) => throw new InvalidOperationException("broken sink");
    }

    [Theory]
    [InlineData(3, 2, new[] { "[INFO] 0", "[INFO] 1" })]
    [InlineData(3, 3, new[] { "[INFO] 0", "[INFO] 1", "[INFO] 2" })]
    [InlineData(3, 7, new[] { "[INFO] 4", "[INFO] 5", "[INFO] 6" })]
    public void The_recent_lines_keep_the_newest_in_order(int capacity, int written, string[] expected)
    {
        var recent = new RecentLogSink(capacity);
        for (var i = 0; i < written; i++) recent.Write(LogLevel.Info, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, recent.Lines);
    }
}
