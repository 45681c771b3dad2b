namespace RouteSiege.Game;

/// <summary>The troop upgrades a stage is tried or proven with: the troop level (soldier tier) and the troop count.</summary>
public readonly record struct TroopLevels(int Level, int Count)
{
    public static readonly TroopLevels Fresh = new(1, 1);

    public static TroopLevels Of(UserData profile) => new(profile.upgradeTroop, profile.upgradeTotalTroop);
}
