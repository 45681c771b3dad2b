using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>What the profile loaders owe any text: no exception, a playable profile, and nothing the player had thrown away.</summary>
internal static class ProfileChecks
{
    public static void ReadOrRefused(string text)
    {
        if (UserData.TryFromJson(text, out var data, out var problem))
        {
            Assert.NotNull(data.saveStar);
            Assert.NotNull(data.skinUnlock);
            // What was read is written back in the saved form and reads back the same.
            Assert.True(UserData.TryFromJson(data.ToJson(), out var again, out _));
            Assert.Equal(data.ToJson(), again.ToJson());
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(problem));
        }

        // Through a store, as the game reads it: always a profile the game can play with.
        var store = PreferenceStore.InMemory();
        try
        {
            store.SetString(UserData.PreferenceKey, text);
        }
        catch (ArgumentException)
        {
            // A lone surrogate cannot be stored at all; nothing to read back.
            return;
        }
        var log = new Log { ConsoleEnabled = false };
        var loaded = UserData.Load(store, log);
        Assert.Empty(loaded.KeepInPlayableRange());
    }

    /// <summary>The text saved as lenient UTF-8, as any editor saves it: a lone surrogate becomes U+FFFD.</summary>
    public static void FileStartsAndKeepsWhatItCannotRead(string fileText) =>
        FileStartsAndKeepsWhatItCannotRead(System.Text.Encoding.UTF8.GetBytes(fileText));

    public static void FileStartsAndKeepsWhatItCannotRead(byte[] bytes)
    {
        var folder = Directory.CreateTempSubdirectory("rs-fuzz-file-").FullName;
        try
        {
            var path = Path.Combine(folder, PreferenceStore.FileName);
            File.WriteAllBytes(path, bytes);
            var log = new Log { ConsoleEnabled = false };
            var captured = new CapturingLogSink();
            log.AddSink(captured);

            var store = new PreferenceStore(folder, log);
            string? before = null;
            var asNumber = false;
            if (store.TryGetString(UserData.PreferenceKey, out var text)) before = text;
            else if (store.TryGetInt(UserData.PreferenceKey, out var number))
            {
                before = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                asNumber = true;
            }
            var profile = UserData.Load(store, log);
            Assert.Empty(profile.KeepInPlayableRange());

            var corrupt = Directory.GetFiles(folder, "preferences.corrupt-*");
            if (corrupt.Length > 0)
            {
                // Unreadable as a whole: kept byte for byte, and the store starts empty.
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(corrupt)));
                Assert.Equal(0, store.Count);
                Assert.True(captured.Contains(LogLevel.Warning, corrupt[0]));
            }
            else
            {
                Assert.True(File.Exists(path));
                // A profile the game could not use as it was is in a copy, word for word; one it could is not copied.
                var aside = Directory.GetFiles(folder, UserData.UnreadableCopyName + ".unreadable-*");
                // Members in another case, unknown or given twice would be lost by the next save, so they count too.
                var unusable = before is { Length: > 0 }
                    && (asNumber || !UserData.TryFromJson(before, out var read, out _) || read.KeepInPlayableRange().Count > 0
                        || (UserData.MembersAsWritten(before, out var odd) is var _ && odd.Count > 0));
                // Decoded as it is: reading it as a text file would drop a byte order mark the copy keeps.
                if (unusable) Assert.Equal(before, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Assert.Single(aside))));
                else Assert.Empty(aside);
            }
            // The next save always writes a file the next run reads whole.
            profile.money = 5;
            profile.Save(store);
            var next = new PreferenceStore(folder, log);
            Assert.True(UserData.TryFromJson(next.GetString(UserData.PreferenceKey), out var saved, out _));
            Assert.Equal(5, saved.money);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
