using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Bools and doubles on top of the preference store's integers and strings.</summary>
public static class PreferenceStoreExt
{
    /// <summary>Stores 1 for true and 0 for false.</summary>
    public static void SetBool(this PreferenceStore store, string name, bool booleanValue) =>
        store.SetInt(name, booleanValue ? 1 : 0);

    /// <summary>True only for a stored 1; a missing key reads as false.</summary>
    public static bool GetBool(this PreferenceStore store, string name) => store.GetInt(name) == 1;

    public static bool GetBool(this PreferenceStore store, string name, bool defaultValue) =>
        store.TryGetInt(name, out var value) ? value == 1 : defaultValue;

    public static void SetDouble(this PreferenceStore store, string key, double value) =>
        store.SetString(key, DoubleToString(value));

    /// <summary>The shortest text that parses back to exactly <paramref name="target"/>, in the invariant culture.</summary>
    public static string DoubleToString(double target) => target.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The stored double; the default when the key is missing or its text is not a number.</summary>
    public static double GetDouble(this PreferenceStore store, string key, double defaultValue)
    {
        var text = store.GetString(key, DoubleToString(defaultValue));
        return TryParse(text, out var value) ? value : defaultValue;
    }

    public static double GetDouble(this PreferenceStore store, string key) => store.GetDouble(key, 0);

    /// <summary>0 for an empty text or one that is not a number.</summary>
    public static double StringToDouble(string? target) => TryParse(target, out var value) ? value : 0;

    private static bool TryParse(string? text, out double value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text)
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
