/*
 * Checks that preferences survive restarts, crashes, damaged files and failing disks without the
 * player's data being lost. Open builds a new store over the same temporary folder, so calling it
 * again plays the part of a later run that sees only what is on disk. A save goes to a temp file
 * first and then replaces the real one, and CrashingFileSystem breaks either step on demand. Files
 * that cannot be used are moved to dated names, which the fixed clock makes predictable, and the
 * capturing sink shows what was reported.
 */
namespace RouteSiege.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Appears in the names of files kept aside as 20261223-035512, which the tests spell out.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 23, 3, 55, 12);

    private readonly string folder = Directory.CreateTempSubdirectory("rs-prefs-").FullName;
    private readonly CapturingLogSink logged = new();
    private readonly Log log;

    public PreferenceStoreTests()
    {
        log = new Log { ConsoleEnabled = false };
        log.AddSink(logged);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PrefsPath => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>
    /// The store reads the folder while it is being built, so anything a test plants there must be
    /// written before this call.
    /// </summary>
    private PreferenceStore Open(IPreferenceFileSystem? files = null) =>
        new(folder, log, files ?? RealPreferenceFileSystem.Instance, () => Stamp);

    [Fact]
    public void Values_survive_a_flush_and_a_new_run_unchanged()
    {
        var first = Open();
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        first.SetInt("zero", 0);
        // Mixes what a JSON writer can get wrong: accented and Chinese letters, an emoji made of
        // two UTF-16 units, quotes, a backslash, a line break and a control character.
        first.SetString("unicode", "é中😀 \"quoted\" back\\slash\nnew line\u0001");
        first.SetString("empty", "");
        first.SetString("ключ 🔑", "value");
        first.SetString("_data", "{\"money\":100}");
        Assert.True(first.Flush());

        var second = Open();

        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        // Has is asked because GetInt also answers 0 for a key that is missing, so a lost zero
        // would go unnoticed.
        Assert.True(second.Has("zero"));
        Assert.Equal("é中😀 \"quoted\" back\\slash\nnew line\u0001", second.GetString("unicode"));
        Assert.True(second.Has("empty"));
        Assert.Equal("value", second.GetString("ключ 🔑"));
        Assert.Equal("{\"money\":100}", second.GetString("_data"));
        // A clean save and load must not log anything at all.
        Assert.Empty(logged.Entries);
    }

    [Fact]
    public void Defaults_answer_missing_keys_and_keys_of_the_other_kind()
    {
        var store = Open();
        store.SetInt("number", 5);
        store.SetString("text", "five");

        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.Equal(-1, store.GetInt("text", -1));
        Assert.Equal("none", store.GetString("number", "none"));

        // A key holds one kind at a time: storing text drops the number, so GetInt goes back to
        // its default of 0.
        store.SetString("number", "now text");
        Assert.Equal(0, store.GetInt("number"));
        Assert.Equal("now text", store.GetString("number"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_flush()
    {
        var first = Open();
        first.SetInt("kept", 1);
        first.SetInt("gone", 2);
        // Puts both keys on disk first, so that the second flush has to remove one from the file
        // and not just from memory.
        first.Flush();
        first.Delete("gone");
        first.Flush();

        var second = Open();

        Assert.True(second.Has("kept"));
        Assert.False(second.Has("gone"));
    }

    [Fact]
    public void Unflushed_values_are_not_on_disk()
    {
        var first = Open();
        first.SetInt("a", 1);

        // The second store knows only the file, which does not exist yet, while the first still
        // holds the value in memory.
        Assert.False(Open().Has("a"));
        Assert.True(first.HasUnsavedChanges);
    }

    [Fact]
    public void Crash_while_writing_leaves_the_previous_file_whole_and_the_stray_save_is_kept_aside()
    {
        var first = Open();
        first.SetString("_data", "saved before");
        first.Flush();
        var before = File.ReadAllBytes(PrefsPath);

        // The 5000 characters exceed the budget, so ten bytes reach the temp file before the
        // exception flies out of Flush.
        var crashing = Open(new CrashingFileSystem(crashAfterBytes: 10));
        crashing.SetString("_data", new string('x', 5000));
        Assert.Throws<SimulatedCrash>(() => crashing.Flush());

        // The real file is touched only by the replace step, which was never reached.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.True(File.Exists(PreferenceStore.TempPathFor(PrefsPath)));

        // Opening the store is what clears up: the stray temp file gets an unfinished name and its
        // content is not loaded.
        var afterRestart = Open();

        Assert.Equal("saved before", afterRestart.GetString("_data"));
        Assert.False(File.Exists(PreferenceStore.TempPathFor(PrefsPath)));
        var aside = Path.Combine(folder, "preferences.unfinished-20261223-035512.json");
        Assert.True(File.Exists(aside));
        Assert.True(logged.Contains(LogLevel.Warning, aside));
    }

    [Fact]
    public void Crash_between_writing_and_renaming_keeps_the_previous_file()
    {
        var first = Open();
        first.SetInt("coins", 100);
        first.Flush();

        // The large budget lets the temp file be written in full, so the crash comes at the
        // replace step. The new value 999 is complete on disk but does not count, and 100 is still
        // read.
        var crashing = Open(new CrashingFileSystem(crashAfterBytes: int.MaxValue, crashOnReplace: true));
        crashing.SetInt("coins", 999);
        Assert.Throws<SimulatedCrash>(() => crashing.Flush());

        Assert.Equal(100, Open().GetInt("coins"));
    }

    [Fact]
    public void Failed_write_reports_failure_keeps_the_values_and_succeeds_on_retry()
    {
        // An IOException, unlike SimulatedCrash, is a failure the store handles: Flush returns
        // false, removes its temp file and logs the path.
        var files = new CrashingFileSystem(crashAfterBytes: 3, asIoError: true);
        var store = Open(files);
        store.SetInt("coins", 42);

        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(PreferenceStore.TempPathFor(PrefsPath)));
        Assert.True(logged.Contains(LogLevel.Error, PrefsPath));

        // Repairs the file system under the same store, so the retry must write the value still
        // held in memory.
        files.Healed = true;
        Assert.True(store.Flush());
        Assert.Equal(42, Open().GetInt("coins"));
    }

    /// <summary>
    /// The rows cover text that is not JSON, a file cut off in mid-string, an empty file, a wrong
    /// root, values or sections of the wrong type, 99999999999, which is above the int maximum of
    /// 2147483647, and an unknown section. A file is accepted whole or not at all: the cut-off row
    /// holds a readable "a", yet Count must be 0.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0000 not json")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"_data\":\"{\\\"mon")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"one\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"ints\":{\"a\":99999999999}}")]
    [InlineData("{\"strings\":{\"a\":5}}")]
    [InlineData("{\"strings\":[]}")]
    [InlineData("{\"future\":{}}")]
    public void Unreadable_file_is_kept_aside_reported_and_never_overwritten(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        var aside = Path.Combine(folder, "preferences.corrupt-20261223-035512.json");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(logged.Contains(LogLevel.Warning, aside));

        store.SetInt("fresh", 1);
        Assert.True(store.Flush());
        // Compared again after the save, since writing new preferences must not disturb the copy.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first_copy()
    {
        File.WriteAllText(PrefsPath, "first damage");
        Open();
        // The clock stands still, so both copies want the same dated name and the second has to
        // take the suffix -2.
        File.WriteAllText(PrefsPath, "second damage");
        Open();

        Assert.Equal("first damage", File.ReadAllText(Path.Combine(folder, "preferences.corrupt-20261223-035512.json")));
        Assert.Equal("second damage", File.ReadAllText(Path.Combine(folder, "preferences.corrupt-20261223-035512-2.json")));
    }

    [Fact]
    public void Damaged_file_that_cannot_be_kept_aside_is_never_written_over()
    {
        // A folder where the file should be can be neither read, moved as a file nor copied.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "keep me");

        var store = Open();
        store.SetInt("coins", 5);

        // With the old content not safely out of the way, values can still be set in memory but
        // Flush refuses to write.
        Assert.True(store.IsWriteBlocked);
        Assert.False(store.Flush());
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(PrefsPath, "inside")));
        Assert.True(logged.Contains(LogLevel.Error, PrefsPath));
    }

    [Fact]
    public void File_saved_with_a_byte_order_mark_is_still_read()
    {
        // This encoding puts three bytes before the opening brace that are not part of the JSON,
        // so the reader has to step over them.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"a\":3},\"strings\":{}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(3, Open().GetInt("a"));
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_refused_rather_than_silently_changed()
    {
        var store = Open();

        Assert.Throws<ArgumentException>(() => store.SetString("bad", "x\ud800y"));
        Assert.False(store.Has("bad"));
    }

    [Fact]
    public void Copy_aside_never_overwrites_an_earlier_copy()
    {
        var store = Open();

        var first = store.KeepCopyAside("profile", "one");
        // Same name and same second as the first copy, so the store must pick another file name.
        var second = store.KeepCopyAside("profile", "two");

        Assert.Equal(Path.Combine(folder, "profile.unreadable-20261223-035512.json"), first);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
    }

    [Fact]
    public void In_memory_store_flushes_to_nowhere_and_keeps_no_copies()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);

        // Having nowhere to write counts as success for Flush, but a copy that was not made is
        // reported as null.
        Assert.True(store.Flush());
        Assert.Null(store.KeepCopyAside("profile", "text"));
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_full_disk_fails_the_copy_aside_once_and_leaves_no_empty_copies()
    {
        // The budget for ordinary saves is unlimited; only files made through CreateNew fail, at
        // their first byte.
        var files = new CrashingFileSystem(int.MaxValue) { CopiesHitAFullDisk = true };
        var store = Open(files);

        Assert.Null(store.KeepCopyAside("profile", "the player's progress"));

        // Exactly one attempt: a full disk must not be taken for a name already in use, which
        // would lead on to the next number.
        Assert.Equal(1, files.CopiesCreated);
        Assert.Empty(Directory.GetFiles(folder, "profile.unreadable-*"));
        Assert.True(logged.Contains(LogLevel.Error, "disk full"));
    }

    [Fact]
    public void Only_the_newest_few_unfinished_saves_are_kept()
    {
        for (var i = 0; i < 8; i++)
        {
            var old = Path.Combine(folder, $"preferences.unfinished-2026120{i}-000000.json");
            File.WriteAllText(old, "old " + i);
            // Files made in a loop would have nearly the same write time. Setting the times a day
            // apart, in the order of the names, makes "old 7" the newest of the eight by either
            // measure.
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 12, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        // One save of this run's own process and one of the naming older versions used.
        File.WriteAllText(PreferenceStore.TempPathFor(PrefsPath), "cut short");
        File.WriteAllText(PrefsPath + ".tmp", "cut short too");

        Open();

        // Ten unfinished saves compete: eight old ones and the two temp files that opening moves
        // aside. Three remain, sorted here by content to give a fixed order.
        var kept = Directory.GetFiles(folder, "preferences.unfinished-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(PreferenceStore.UnfinishedCopiesKept, kept.Length);
        Assert.Equal(["cut short", "cut short too", "old 7"], kept);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_linked_preferences_file_is_written_through_the_link()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "synced")).FullName;
        var real = Path.Combine(elsewhere, "real-preferences.json");
        File.WriteAllText(real, "{\"ints\":{\"coins\":1},\"strings\":{}}");
        File.CreateSymbolicLink(PrefsPath, real);

        var store = Open();
        Assert.Equal(1, store.GetInt("coins"));
        store.SetInt("coins", 2);
        Assert.True(store.Flush());

        // Replacing the path itself would turn the link into an ordinary file and leave the synced
        // one stale, so both the link and its target are checked.
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(2, Open().GetInt("coins"));
        Assert.Contains("\"coins\": 2", File.ReadAllText(real));
    }

    [Fact]
    public void A_read_only_preferences_file_stays_read_only_after_a_save()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(PrefsPath, "{\"ints\":{\"coins\":1},\"strings\":{}}");
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = Open();
        store.SetInt("coins", 2);
        // On Unix, replacing a file needs write permission on its folder, not on the file, so the
        // save succeeds. The replacement is a new file and has to be given the old mode.
        Assert.True(store.Flush());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(PrefsPath));
        Assert.Equal(2, Open().GetInt("coins"));
    }

    [Fact]
    public void A_folder_named_like_the_preferences_file_is_called_a_folder()
    {
        Directory.CreateDirectory(PrefsPath);

        var store = Open();

        Assert.True(store.IsWriteBlocked);
        Assert.True(logged.Contains(LogLevel.Error, "is a folder, not a preferences file"));
        // Opening a folder as a file typically fails with an access error, which would send the
        // player looking for a permission problem.
        Assert.False(logged.Contains(LogLevel.Error, "denied"));
    }

    [Fact]
    public void A_preferences_file_over_the_limit_is_kept_aside_unread()
    {
        // The value alone fills the limit and the JSON around it goes over. The text is valid, so
        // size is the only reason to refuse it, and being plain ASCII it has as many bytes as
        // characters.
        var huge = "{\"ints\":{},\"strings\":{\"_data\":\"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\"}}";
        File.WriteAllText(PrefsPath, huge);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Equal(huge.Length, new FileInfo(Path.Combine(folder, "preferences.corrupt-20261223-035512.json")).Length);
        Assert.True(logged.Contains(LogLevel.Warning, "may be at most"));
        store.SetInt("fresh", 1);
        Assert.True(store.Flush());
    }

    [Fact]
    public void A_read_only_store_reads_the_folder_and_never_changes_it()
    {
        File.WriteAllText(PrefsPath, "{\"ints\":{\"coins\":7},\"strings\":{}}");
        // A normal open would move this file aside, but here it belongs to a save still under way.
        File.WriteAllText(PreferenceStore.TempPathFor(PrefsPath), "another copy's save in progress");
        // Names and contents together, so that an added, renamed, removed or altered file would
        // show in the comparison below.
        var before = Directory.GetFiles(folder).Order().Select(f => (f, File.ReadAllText(f))).ToArray();

        var store = PreferenceStore.ReadOnly(folder, log, "another copy is running.");
        store.SetInt("coins", 8);

        // Changes work in memory for this run: the store answers 8 while the file keeps 7.
        Assert.Equal(8, store.GetInt("coins"));
        Assert.False(store.Flush());
        Assert.False(store.IsPersistent);
        Assert.Null(store.KeepCopyAside("profile", "text"));
        Assert.Equal(before, Directory.GetFiles(folder).Order().Select(f => (f, File.ReadAllText(f))).ToArray());
        Assert.True(logged.Contains(LogLevel.Warning, "another copy is running."));
    }

    /// <summary>
    /// Not an IOException, so it passes through the store's handling of failed writes, and no
    /// cleanup happens after it.
    /// </summary>
    private sealed class SimulatedCrash() : Exception("power cut");

    /// <summary>Writes the temp file through a real stream but dies part way, like a power cut.</summary>
    private sealed class CrashingFileSystem(int crashAfterBytes, bool crashOnReplace = false, bool asIoError = false) : IPreferenceFileSystem
    {
        /// <summary>
        /// Can be set in mid-test and switches off the failures of CreateTemp and Replace, but not
        /// those of CreateNew.
        /// </summary>
        public bool Healed { get; set; }

        /// <summary>New copies are created but every byte written to them fails, as on a full disk.</summary>
        public bool CopiesHitAFullDisk { get; init; }

        public int CopiesCreated { get; private set; }

        public Stream CreateNew(string path)
        {
            var real = RealPreferenceFileSystem.Instance.CreateNew(path);
            // Counted only after the real call has returned, so an attempt that throws there is
            // left out.
            CopiesCreated++;
            return CopiesHitAFullDisk ? new DyingStream(real, 0, asIoError: true) : real;
        }

        public Stream CreateTemp(string path)
        {
            var real = RealPreferenceFileSystem.Instance.CreateTemp(path);
            return Healed ? real : new DyingStream(real, crashAfterBytes, asIoError);
        }

        public void Replace(string temp, string target)
        {
            // Thrown before the real replace, which leaves both the finished temp file and the old
            // target in place.
            if (crashOnReplace && !Healed) throw new SimulatedCrash();
            RealPreferenceFileSystem.Instance.Replace(temp, target);
        }

        /// <summary>
        /// Passes bytes on to the real stream until the budget is used up and then throws. The
        /// budget counts down across writes, so it limits the whole file and not a single call.
        /// </summary>
        private sealed class DyingStream(Stream inner, int budget, bool asIoError) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override void Flush() => inner.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();

            /// <summary>
            /// Forwards to the span overload so that both ways of writing draw on the same budget.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                if (buffer.Length <= budget)
                {
                    inner.Write(buffer);
                    budget -= buffer.Length;
                    return;
                }
                // The part that fits is written and flushed, so the file really ends up cut short.
                // With a budget of 10, a write of 4 bytes leaves 6, and a following write of 8
                // stores 6 and then throws.
                inner.Write(buffer[..budget]);
                inner.Flush();
                // Keeps a later write from succeeding after the failure, unless it is empty.
                budget = 0;
                if (asIoError) throw new IOException("disk full");
                throw new SimulatedCrash();
            }

            protected override void Dispose(bool disposing)
            {
                // Closes the real file even after a simulated crash, so that later steps can move
                // or delete it on systems that lock open files.
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
