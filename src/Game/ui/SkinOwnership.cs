using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The shop's stored state made whole before use. Skin 0 is always owned. The ownership flags and the purchase
/// count are stored apart, so they can disagree (an interrupted save, an edited file); nothing the player has
/// is ever taken away: extra owned flags raise the count, and a count above the owned skins unlocks the skins
/// it paid for, in the order purchases unlock them. An equipped skin that is not owned falls back to skin 0.
/// </summary>
public static class SkinOwnership
{
    public const int Buyable = SkinLooks.Count - 1;

    /// <summary>Which position of the locked tiles the last step of a roulette lands on, by skins bought so far.</summary>
    public static readonly int[] ScriptedIndex = [2, 1, 1, 0, 0];

    /// <summary>Repairs <paramref name="flags"/> in place; returns the purchase count and equipped skin to use, and whether anything changed.</summary>
    public static (int TotalSkin, int SkinUsed, bool Changed) Reconcile(bool[] flags, int totalSkin, int skinUsed)
    {
        ArgumentNullException.ThrowIfNull(flags);
        if (flags.Length != SkinLooks.Count) throw new ArgumentException($"There are {SkinLooks.Count} skin flags, not {flags.Length}.", nameof(flags));
        var changed = !flags[0];
        flags[0] = true;
        var owned = OwnedCount(flags);
        var paidFor = Math.Clamp(totalSkin, 0, Buyable);
        while (owned < paidFor)
        {
            flags[NextUnlock(flags, owned)] = true;
            owned++;
            changed = true;
        }
        if (owned != totalSkin) changed = true;
        var used = skinUsed is >= 0 and < SkinLooks.Count && flags[skinUsed] ? skinUsed : 0;
        if (used != skinUsed) changed = true;
        return (owned, used, changed);
    }

    /// <summary>Applies <see cref="Reconcile"/> to the game manager's flags and profile, saving and reporting a repair.</summary>
    public static void Repair(GameManager game, Log log)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(log);
        var (storedTotal, storedUsed) = (game.TotalSkin, game.SkinUsed);
        var (total, used, changed) = Reconcile(game.skinBought, storedTotal, storedUsed);
        if (!changed) return;
        log.Warning($"The stored skins disagreed (bought {storedTotal}, equipped {storedUsed}); the shop goes on with {total} bought and skin {used} equipped, and no owned skin is lost.");
        game.SaveSkinBought();
        if (total != storedTotal) game.TotalSkin = total;
        if (used != storedUsed) game.SkinUsed = used;
    }

    /// <summary>Skins owned besides skin 0.</summary>
    public static int OwnedCount(bool[] flags)
    {
        var owned = 0;
        for (var i = 1; i < flags.Length; i++)
        {
            if (flags[i]) owned++;
        }
        return owned;
    }

    /// <summary>The skin a purchase unlocks when <paramref name="bought"/> have been bought: the scripted position among the locked ones.</summary>
    public static int NextUnlock(bool[] flags, int bought)
    {
        var position = ScriptedIndex[Math.Clamp(bought, 0, ScriptedIndex.Length - 1)];
        var lockedSeen = 0;
        var last = -1;
        for (var i = 1; i < flags.Length; i++)
        {
            if (flags[i]) continue;
            if (lockedSeen == position) return i;
            lockedSeen++;
            last = i;
        }
        return last;
    }
}
