using System.Text.Json;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// Reads the profile the running game saved, straight from its file (never through a store of our own,
/// which could move aside a file the game is about to replace).
/// </summary>
internal static class SavedProfile
{
    public static UserData? TryRead(string folder)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
            if (!document.RootElement.TryGetProperty("strings", out var strings) || !strings.TryGetProperty("_data", out var data)) return null;
            return UserData.TryFromJson(data.GetString() ?? "", out var profile, out _) ? profile : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Waits until the saved profile meets <paramref name="condition"/>; returns it, or fails with what was last seen.</summary>
    public static UserData WaitFor(string folder, Func<UserData, bool> condition, TimeSpan patience, string what)
    {
        var deadline = DateTime.UtcNow + patience;
        UserData? last = null;
        while (DateTime.UtcNow < deadline)
        {
            last = TryRead(folder) ?? last;
            if (last is not null && condition(last)) return last;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen; the saved profile was {(last is null ? "missing" : last.ToJson())}");
    }
}
