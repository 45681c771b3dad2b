using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RouteSiege.Engine;

/// <summary>
/// Named integers and strings kept between runs. Values live in memory; <see cref="Flush"/> writes them
/// all to one file in the data folder, atomically, so a crash mid-save leaves the previous file whole.
/// A file that cannot be read is moved aside under a dated name, never overwritten, and reported.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>A profile is a few hundred bytes; a preferences file larger than this is not read, only kept aside.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How many unfinished saves are kept aside; older ones are deleted.</summary>
    public const int UnfinishedCopiesKept = 3;

    // A dated name is tried with this many numbered variants before giving up.
    private const int MaxAsideAttempts = 20;

    private const string UnfinishedStem = "preferences.unfinished";

    private const string IntsMember = "ints";
    private const string StringsMember = "strings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is ours alone; keep player names and other text readable in it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Log log;
    private readonly IPreferenceFileSystem files;
    private readonly Func<DateTime> clock;
    private bool writeBlockReported;

    // Copies written this run by name and text: the same damaged value met twice (read again before it
    // was replaced) is kept once, not once per read.
    private readonly Dictionary<(string Name, string Text), string> copiesAside = new();

    /// <summary>Opens the store kept in <paramref name="folder"/>, reading what an earlier run saved.</summary>
    public PreferenceStore(string folder, Log log)
        : this(folder, log, RealPreferenceFileSystem.Instance, () => DateTime.Now)
    {
    }

    internal PreferenceStore(string folder, Log log, IPreferenceFileSystem files, Func<DateTime> clock, string? readOnlyReason = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.log = log;
        this.files = files;
        this.clock = clock;
        ReadOnlyReason = readOnlyReason;
        if (readOnlyReason is null)
        {
            SetAsideUnfinishedSaves();
            PruneUnfinishedSaves();
        }
        ReadFile();
    }

    /// <summary>
    /// The values saved in <paramref name="folder"/>, for this run only: nothing in the folder is written,
    /// moved or deleted. Used while another copy of the game owns the folder.
    /// </summary>
    public static PreferenceStore ReadOnly(string folder, Log log, string reason) =>
        new(folder, log, RealPreferenceFileSystem.Instance, () => DateTime.Now, reason);

    private PreferenceStore(Log log)
    {
        this.log = log;
        files = RealPreferenceFileSystem.Instance;
        clock = () => DateTime.Now;
    }

    /// <summary>A store that keeps values for this run only, for tests and tools.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(log ?? new Log { ConsoleEnabled = false });

    /// <summary>The folder holding the file; null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>The preferences file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsPersistent => FilePath is not null && ReadOnlyReason is null;

    /// <summary>Why this store never writes (another copy owns the folder); null for a store that saves.</summary>
    public string? ReadOnlyReason { get; }

    public bool HasUnsavedChanges { get; private set; }

    /// <summary>
    /// Set when a damaged file could not be copied aside: the store then refuses to write over it,
    /// so whatever it held can still be recovered by hand.
    /// </summary>
    public bool IsWriteBlocked { get; private set; }

    public int Count
    {
        get
        {
            lock (gate) return values.Count;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value.Text is null ? value.Number : defaultValue;
    }

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var found = values.TryGetValue(key, out var stored) && stored.Text is null;
            value = found ? stored.Number : 0;
            return found;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        Put(key, new PreferenceValue(value, null));
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value.Text is not null ? value.Text : defaultValue;
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            value = values.TryGetValue(key, out var stored) ? stored.Text : null;
            return value is not null;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(key, nameof(key));
        RequireWellFormed(value, nameof(value));
        Put(key, new PreferenceValue(0, value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of either kind.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) HasUnsavedChanges = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            HasUnsavedChanges = true;
        }
    }

    /// <summary>
    /// Writes every value to the file. Returns false, logging why, when the values could not be
    /// written; they stay in memory and the next flush tries again.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            if (FilePath is null || Folder is null || !HasUnsavedChanges) return true;
            if (ReadOnlyReason is not null)
            {
                if (!writeBlockReported) log.Warning($"Preferences are not saved this run: {ReadOnlyReason}");
                writeBlockReported = true;
                return false;
            }
            if (IsWriteBlocked)
            {
                if (!writeBlockReported)
                    log.Error($"Preferences are not saved this run: the damaged file {FilePath} could not be kept aside, so it is left untouched.");
                writeBlockReported = true;
                return false;
            }

            // A linked file is written where the link points, so the link stays a link.
            var target = WriteTarget();
            var temp = TempPathFor(target);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var bytes = Serialize();
                using (var stream = files.CreateTemp(temp))
                {
                    stream.Write(bytes);
                    if (stream is FileStream file) file.Flush(flushToDisk: true);
                    else stream.Flush();
                }
                KeepMode(target, temp);
                files.Replace(temp, target);
                HasUnsavedChanges = false;
                return true;
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                TryDelete(temp);
                log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> to a new dated file next to the preferences, named after
    /// <paramref name="name"/>, so a value the game cannot use is still there for the player.
    /// The same text under the same name is written once per run; asking again returns that copy.
    /// Returns the file's path, or null when it could not be written (or the store is in memory).
    /// </summary>
    public string? KeepCopyAside(string name, string text) => KeepCopyAside(name, text, out _);

    /// <param name="alreadyKept">True when the copy returned was written earlier this run, so it has been reported already.</param>
    public string? KeepCopyAside(string name, string text, out bool alreadyKept)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        alreadyKept = false;
        if (Folder is null || ReadOnlyReason is not null) return null;
        lock (gate)
        {
            if (copiesAside.TryGetValue((name, text), out var earlier) && File.Exists(earlier))
            {
                alreadyKept = true;
                return earlier;
            }
        }
        var safeName = string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        try
        {
            Directory.CreateDirectory(Folder);
            for (var attempt = 1; attempt <= MaxAsideAttempts; attempt++)
            {
                var path = AsideName(safeName + ".unreadable", attempt);
                Stream stream;
                try
                {
                    stream = files.CreateNew(path);
                }
                catch (IOException) when (Path.Exists(path))
                {
                    // Another copy of the same second exists; never write over it.
                    continue;
                }
                try
                {
                    using (stream)
                    {
                        using var writer = new StreamWriter(stream);
                        writer.Write(text);
                        writer.Flush();
                        if (stream is FileStream file) file.Flush(flushToDisk: true);
                    }
                }
                catch (Exception ex) when (IsFileProblem(ex))
                {
                    // A full disk fails every name alike; a half-written copy is no copy.
                    TryDelete(path);
                    throw;
                }
                lock (gate) copiesAside[(name, text)] = path;
                return path;
            }
            log.Error($"A copy of the unreadable {name} could not be written in {Folder}: {MaxAsideAttempts} names were taken.");
            return null;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            log.Error($"A copy of the unreadable {name} could not be written in {Folder}: {ex.Message}");
            return null;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            HasUnsavedChanges = true;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(IntsMember);
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value.Text is null) writer.WriteNumber(key, value.Number);
            }
            writer.WriteEndObject();
            writer.WriteStartObject(StringsMember);
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value.Text is not null) writer.WriteString(key, value.Text);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The temporary file a save of <paramref name="target"/> writes first: one per process, so two never share it.</summary>
    internal static string TempPathFor(string target) =>
        $"{target}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    private string WriteTarget()
    {
        try
        {
            var info = new FileInfo(FilePath!);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } final) return final.FullName;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            // A link that cannot be followed is replaced like a file.
        }
        return FilePath!;
    }

    // A file the player made read-only (or private) stays so after the save replaces it.
    private static void KeepMode(string target, string temp)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target) || !File.Exists(temp)) return;
        File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
    }

    private void SetAsideUnfinishedSaves()
    {
        string[] temps;
        try
        {
            temps = Directory.Exists(Folder) ? Directory.GetFiles(Folder!, FileName + "*.tmp") : [];
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return;
        }
        foreach (var temp in temps)
        {
            // A save that never reached its rename may be cut short; the main file is the one to trust.
            var aside = MoveAside(temp, UnfinishedStem);
            log.Warning(aside is null
                ? $"An unfinished preferences save {temp} was found and could not be moved aside; it is ignored."
                : $"An unfinished preferences save was found and ignored; it was kept as {aside}.");
        }
    }

    // Every killed save leaves one; the newest few are plenty to recover from.
    private void PruneUnfinishedSaves()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var old = new DirectoryInfo(Folder!).GetFiles(UnfinishedStem + "-*.json")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(UnfinishedCopiesKept);
            foreach (var file in old) TryDelete(file.FullName);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
        }
    }

    private void ReadFile()
    {
        var kind = FileCheck.Inspect(FilePath!, out var length);
        if (kind == FileCheck.Kind.Missing) return;
        string problem;
        if (kind == FileCheck.Kind.Directory)
        {
            // Nothing can be saved in place of a folder, and nothing in it is ours to move.
            IsWriteBlocked = true;
            log.Error($"{FilePath} is a folder, not a preferences file; the game starts with empty preferences and cannot save until it is moved away.");
            return;
        }
        var reason = kind == FileCheck.Kind.Special ? "it is a FIFO, socket or device, not a regular file"
            : length > MaxFileBytes ? FormattableString.Invariant($"it is {length:N0} bytes; a preferences file may be at most {MaxFileBytes:N0}")
            : null;
        if (reason is not null)
        {
            problem = reason;
        }
        else
        {
            try
            {
                var bytes = File.ReadAllBytes(FilePath!);
                if (TryParse(bytes, values, out problem, out var repeated))
                {
                    if (repeated.Count > 0) KeepFileWithRepeatedKeys(repeated);
                    return;
                }
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                problem = ex.Message;
            }
        }

        values.Clear();
        if (ReadOnlyReason is not null)
        {
            log.Warning($"Preferences file {FilePath} cannot be read ({problem}); this copy starts with empty preferences and leaves the file as it is.");
            return;
        }
        // A FIFO or device is never opened, so it can only be renamed, never copied.
        var aside = MoveAside(FilePath!, "preferences.corrupt") ?? (reason is null ? CopyAside(FilePath!, "preferences.corrupt") : null);
        if (aside is null)
        {
            IsWriteBlocked = true;
            log.Error($"Preferences file {FilePath} cannot be read ({problem}) nor kept aside; starting empty and leaving it untouched.");
        }
        else
        {
            log.Warning($"Preferences file {FilePath} cannot be read ({problem}); it was kept as {aside} and the game starts with empty preferences.");
        }
    }

    // A key written twice reads as its last value; the file holding the other is kept before a save replaces it.
    private void KeepFileWithRepeatedKeys(List<string> repeated)
    {
        var names = string.Join(", ", repeated.Distinct().Select(k => $"\"{k}\""));
        if (ReadOnlyReason is not null)
        {
            log.Warning($"Preferences file {FilePath} holds {names} more than once; the last of each is used.");
            return;
        }
        var aside = CopyAside(FilePath!, "preferences.repeated");
        if (aside is null)
        {
            IsWriteBlocked = true;
            log.Error($"Preferences file {FilePath} holds {names} more than once and could not be copied aside; the last of each is used and nothing is saved this run, so the file is left as it is.");
            return;
        }
        log.Warning($"Preferences file {FilePath} holds {names} more than once; the last of each is used, and the file as it was is kept as {aside}.");
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, PreferenceValue> into, out string problem, out List<string> repeated)
    {
        repeated = new List<string>();
        var seen = repeated;
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out problem);
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object) return Fail($"\"{member.Name}\" is not an object", out problem);
                if (member.NameEquals(IntsMember))
                {
                    foreach (var entry in member.Value.EnumerateObject())
                    {
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var number))
                            return Fail($"\"{entry.Name}\" is not a 32-bit integer", out problem);
                        if (into.ContainsKey(entry.Name)) seen.Add(entry.Name);
                        into[entry.Name] = new PreferenceValue(number, null);
                    }
                }
                else if (member.NameEquals(StringsMember))
                {
                    foreach (var entry in member.Value.EnumerateObject())
                    {
                        if (entry.Value.ValueKind != JsonValueKind.String) return Fail($"\"{entry.Name}\" is not a string", out problem);
                        if (into.ContainsKey(entry.Name)) seen.Add(entry.Name);
                        into[entry.Name] = new PreferenceValue(0, entry.Value.GetString()!);
                    }
                }
                else
                {
                    // Not ours (perhaps a later version's); rewriting the file would drop it.
                    return Fail($"unknown section \"{member.Name}\"", out problem);
                }
            }
            problem = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            into.Clear();
            return Fail(ex.Message, out problem);
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON may still escape half a surrogate pair ("\ud800"), which no text can hold.
            return Fail($"a name or text is not valid Unicode: {ex.Message}", out problem);
        }

        bool Fail(string why, out string problemText)
        {
            into.Clear();
            problemText = why;
            return false;
        }
    }

    private string? MoveAside(string path, string stem)
    {
        for (var attempt = 1; attempt <= MaxAsideAttempts; attempt++)
        {
            var aside = AsideName(stem, attempt);
            if (Path.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                if (!File.Exists(aside)) return null;
            }
        }
        return null;
    }

    private string? CopyAside(string path, string stem)
    {
        for (var attempt = 1; attempt <= MaxAsideAttempts; attempt++)
        {
            var aside = AsideName(stem, attempt);
            if (Path.Exists(aside)) continue;
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                // A copy cut short by a full disk is no copy; the same failure would meet every other name.
                if (Path.Exists(aside)) TryDelete(aside);
                return null;
            }
        }
        return null;
    }

    /// <summary>e.g. preferences.corrupt-20261223-035512.json, then ...-035512-2.json for a second one that second.</summary>
    private string AsideName(string stem, int attempt)
    {
        var stamp = clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var suffix = attempt == 1 ? string.Empty : "-" + attempt.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(Folder!, $"{stem}-{stamp}{suffix}.json");
    }

    private static void RequireWellFormed(string text, string parameter)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            // A lone surrogate cannot be written as UTF-8; storing it would silently change the text.
            throw new ArgumentException($"The text has a lone surrogate at index {i} and cannot be stored unchanged.", parameter);
        }
    }

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
        }
    }

    /// <summary>An integer when <see cref="Text"/> is null, else a string.</summary>
    private readonly record struct PreferenceValue(int Number, string? Text);
}
