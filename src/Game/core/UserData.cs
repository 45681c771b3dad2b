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
        // A byte order mark is not part of the text; an editor may have put one in front of it.
        if (json.StartsWith('\uFEFF')) json = json[1..];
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
        catch (ArgumentException ex)
        {
            // Text holding half a surrogate pair cannot even be turned into JSON bytes.
            data = new UserData();
            problem = $"the text is not valid Unicode: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Writes the profile under <see cref="PreferenceKey"/> and flushes the store, with
    /// <paramref name="coinsOnTheWay"/> (a reward still flying to the counter) counted as paid.
    /// </summary>
    public void Save(PreferenceStore store, long coinsOnTheWay = 0)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (keepStoredText) return;
        var held = money;
        money = (int)Math.Clamp(held + Math.Max(0, coinsOnTheWay), int.MinValue, int.MaxValue);
        try
        {
            store.SetString(PreferenceKey, ToJson());
        }
        finally
        {
            money = held;
        }
        store.Flush();
    }

    /// <summary>
    /// The stored profile, or a fresh one when none is stored. A stored text that cannot be read is
    /// copied aside next to the preferences and reported, and the game goes on with a fresh profile.
    /// A readable one with values out of the game's range is repaired, and its text copied aside too.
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
            var readable = MembersAsWritten(stored, out var oddities);
            if (TryFromJson(readable, out var data, out problem))
            {
                var changes = data.KeepInPlayableRange();
                // The next save writes only the sixteen members: what they would lose is kept first.
                changes.InsertRange(0, oddities);
                if (changes.Count > 0) KeepOriginalOfRepaired(data, store, log, stored, changes);
                return data;
            }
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
        var copy = store.KeepCopyAside(UnreadableCopyName, text, out var reported);
        if (copy is not null)
        {
            // Read again before anything replaced it: the copy and its warning are there already.
            if (reported) return fresh;
            log.Warning($"The saved profile cannot be read ({problem}); it was kept as {copy} and a new profile is used.");
            // With the text safe in its copy, store what is played from now on, or each start would copy it again.
            fresh.Save(store);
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

    private static readonly string[] MemberNames = typeof(UserData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name).ToArray();

    /// <summary>
    /// The profile text with its members as the game writes them: a member named in another case ("Level")
    /// is read as the member it names, unless that member is there too. Returns <paramref name="json"/>
    /// itself when nothing is odd; otherwise <paramref name="oddities"/> says, one line each, what a save
    /// would lose: members in another case, members the game does not know, members given twice.
    /// </summary>
    internal static string MembersAsWritten(string json, out List<string> oddities)
    {
        oddities = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.StartsWith('\uFEFF') ? json[1..] : json);
        }
        catch (JsonException)
        {
            // Not JSON at all: the reader says why.
            return json;
        }
        catch (ArgumentException)
        {
            return json;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return json;
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var exact = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var name = Array.Find(MemberNames, n => n.Equals(member.Name, StringComparison.Ordinal))
                    ?? Array.Find(MemberNames, n => n.Equals(member.Name, StringComparison.OrdinalIgnoreCase));
                if (name is null)
                {
                    oddities.Add($"\"{member.Name}\" is not a member the game knows");
                    continue;
                }
                var isExact = name == member.Name;
                if (!isExact) oddities.Add($"\"{member.Name}\" is read as \"{name}\"");
                if (members.ContainsKey(name))
                {
                    if (isExact == exact.Contains(name)) oddities.Add($"\"{name}\" is given more than once; the last is used");
                    // The member as the game names it wins over one in another case.
                    else if (!isExact) continue;
                }
                members[name] = member.Value;
                if (isExact) exact.Add(name);
            }
            if (oddities.Count == 0) return json;
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var (name, value) in members)
                {
                    writer.WritePropertyName(name);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
    }

    /// <summary>
    /// Brings members the game cannot play with back into its range: a hand-edited or damaged profile
    /// with, say, a troop count of two billion would otherwise hang the squad's set-up. Returns one line
    /// per member changed; members the game never reads, or reads only to name a template, are left as they are.
    /// </summary>
    internal List<string> KeepInPlayableRange()
    {
        var changes = new List<string>();
        level = AtLeast(level, 1, nameof(level), changes);
        money = AtLeast(money, 0, nameof(money), changes);
        tutorialCount = AtLeast(tutorialCount, 0, nameof(tutorialCount), changes);
        upgradeTroop = Within(upgradeTroop, 1, UIMenu.MaxTroopLevel, nameof(upgradeTroop), changes);
        upgradeTotalTroop = Within(upgradeTotalTroop, 1, UIMenu.MaxTroopCount, nameof(upgradeTotalTroop), changes);
        totalSkin = Within(totalSkin, 0, GameManager.SkinCount, nameof(totalSkin), changes);
        if (skinUsed < 0 || skinUsed >= GameManager.SkinCount)
        {
            // The first skin is the one always owned; a clamped index could name a skin not bought.
            changes.Add($"{nameof(skinUsed)} {skinUsed} is not a skin (0 to {GameManager.SkinCount - 1}), so 0 is used");
            skinUsed = 0;
        }
        return changes;
    }

    private static int AtLeast(int value, int min, string name, List<string> changes) => Within(value, min, int.MaxValue, name, changes);

    private static int Within(int value, int min, int max, string name, List<string> changes)
    {
        if (value >= min && value <= max) return value;
        var used = Math.Clamp(value, min, max);
        var range = max == int.MaxValue ? $"{min} or more" : $"{min} to {max}";
        changes.Add(FormattableString.Invariant($"{name} {value} is outside {range}, so {used} is used"));
        return used;
    }

    // The repaired profile is saved at the next change; the text as it was stays in a copy for the player.
    private static void KeepOriginalOfRepaired(UserData data, PreferenceStore store, Log log, string stored, List<string> changes)
    {
        var what = string.Join("; ", changes);
        var copy = store.KeepCopyAside(UnreadableCopyName, stored, out var reported);
        if (copy is not null)
        {
            if (reported) return;
            log.Warning($"The saved profile has values the game cannot use ({what}); the profile as it was is kept as {copy}.");
            data.Save(store);
        }
        else if (store.IsPersistent)
        {
            data.keepStoredText = true;
            log.Error($"The saved profile has values the game cannot use ({what}) and could not be copied aside; it will not be saved this run, so the stored one is left as it is.");
        }
        else
        {
            log.Warning($"The saved profile has values the game cannot use ({what}).");
        }
    }
}
