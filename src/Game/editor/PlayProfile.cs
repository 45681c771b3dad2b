using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// A copy of the player's profile kept in memory, for playing a stage that is not one of the game's levels:
/// the player's own troops and skins, while the stored profile (its level, its coins) is never written.
/// </summary>
public static class PlayProfile
{
    public static PreferenceStore CopyInMemory(PreferenceStore source, Log log, TroopLevels? troops = null)
    {
        var profile = UserData.Load(source, log);
        var copy = PreferenceStore.InMemory(log);
        if (troops is { } chosen)
        {
            profile.upgradeTroop = Math.Max(1, chosen.Level);
            profile.upgradeTotalTroop = Math.Max(1, chosen.Count);
        }
        profile.Save(copy);
        for (var i = 0; i < GameManager.SkinCount; i++)
        {
            var key = GameManager.SkinBoughtKey + i;
            if (source.Has(key)) copy.SetBool(key, source.GetBool(key));
        }
        return copy;
    }

    /// <summary>A fresh profile in memory with the given troops, as the bot's proof plays from.</summary>
    public static PreferenceStore Fresh(TroopLevels troops, Log log) => CopyInMemory(PreferenceStore.InMemory(log), log, troops);
}
