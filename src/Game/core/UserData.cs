using System.Text.Json;
using System.Text.Json.Serialization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The player's profile. It is saved whole, as one JSON object, under <see cref="PreferenceKey"/>;
/// member names, order and types are the saved format, so they never change.
/// </summary>
public sealed class UserData
{
    public const string PreferenceKey = "_data";

    /// <summary>Name of the dated copy kept when a saved profile cannot be read.</summary>
    public const string UnreadableCopyName = "profile";

    public bool sound = true;
    public bool vibrate = true;
    public bool BGM = true;
    public bool tutorial = true;
    public int tutorialCount;
    public int[] saveStar = [];
    public bool[] skinUnlock = [];
    public int skinUsed;
    public int totalSkin;
    public int upgradeTroop = 1;
    public int upgradeTotalTroop = 1;
    public int upgradeHealth = 1;
    public int upgradeDamage = 1;
    public int upgradeBase = 1;
    public int level = 1;
    public int money = 100;

    // Set when the saved text could not be read nor copied aside: saving would then replace the only
    // copy of the player's progress with this fresh profile, so this run leaves it alone.
    private bool keepStoredText;

    /// <summary>True when this run must not write the profile over a stored text it could not read or keep.</summary>
    [JsonIgnore]
    public bool IsSavingBlocked => keepStoredText;

    /// <summary>The saved form: compact JSON, the sixteen members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, UserDataJsonContext.Default.UserData);

    /// <summary>
    /// Reads a saved profile. Members missing from the text keep their defaults; a text that is not
    /// a profile (not JSON, wrong types, numbers out of range) is refused with the reason.
    /// </summary>
    public static bool TryFromJson(string json, out UserData data, out string problem)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var read = JsonSerializer.Deserialize(json, UserDataJsonContext.Default.UserData);
            if (read is null)
            {
                data = new UserData();
                problem = "the text is null";
                return false;
            }
            // An explicit null array reads as the empty one the game writes.
            read.saveStar ??= [];
            read.skinUnlock ??= [];
            data = read;
            problem = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            data = new UserData();
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Writes the profile under <see cref="PreferenceKey"/> and flushes the store.</summary>
    public void Save(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (keepStoredText) return;
        store.SetString(PreferenceKey, ToJson());
        store.Flush();
    }

    /// <summary>
    /// The stored profile, or a fresh one when none is stored. A stored text that cannot be read is
    /// copied aside next to the preferences and reported, and the game goes on with a fresh profile.
    /// </summary>
    public static UserData Load(PreferenceStore store, Log log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        string text;
        string problem;
        if (store.TryGetString(PreferenceKey, out var stored))
        {
            if (stored.Length == 0) return new UserData();
            if (TryFromJson(stored, out var data, out problem)) return data;
            text = stored;
        }
        else if (store.TryGetInt(PreferenceKey, out var number))
        {
            text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            problem = "it is stored as a number";
        }
        else
        {
            return new UserData();
        }

        var fresh = new UserData();
        var copy = store.KeepCopyAside(UnreadableCopyName, text);
        if (copy is not null)
        {
            log.Warning($"The saved profile cannot be read ({problem}); it was kept as {copy} and a new profile is used.");
        }
        else if (store.IsPersistent)
        {
            fresh.keepStoredText = true;
            log.Error($"The saved profile cannot be read ({problem}) nor copied aside; a new profile is used and will not be saved this run, so the stored one is left as it is.");
        }
        else
        {
            log.Warning($"The saved profile cannot be read ({problem}); a new profile is used.");
        }
        return fresh;
    }
}
