namespace RouteSiege.Game;

/// <summary>
/// How the bot spends its coins between levels, as a sensible player would: another soldier first (the
/// troop count is cheap and doubles the squad early on), then stronger soldiers whenever they are affordable.
/// </summary>
public static class UpgradePolicy
{
    public const int MaxTroopLevel = 20;
    public const int MaxTroopCount = 3;
    public const int PricePerLevel = 500;

    public static int TroopPrice(int troopLevel) => PricePerLevel * troopLevel;

    public static int TotalTroopPrice(int troopCount) => PricePerLevel * troopCount;

    /// <summary>The next purchase worth making with <paramref name="money"/> coins, or none.</summary>
    public static UpgradeChoice Next(int money, int troopLevel, int troopCount)
    {
        if (troopCount < MaxTroopCount && money >= TotalTroopPrice(troopCount)) return UpgradeChoice.TroopCount;
        if (troopLevel < MaxTroopLevel && money >= TroopPrice(troopLevel)) return UpgradeChoice.TroopLevel;
        return UpgradeChoice.None;
    }

    /// <summary>Buys through the profile, as the menu's buttons do; true when anything was bought.</summary>
    public static bool BuyAll(GameManager game)
    {
        var bought = false;
        while (true)
        {
            switch (Next(game.Money, game.UpgradeTroop, game.UpgradeTotalTroop))
            {
                case UpgradeChoice.TroopCount:
                    game.Money -= TotalTroopPrice(game.UpgradeTotalTroop);
                    game.UpgradeTotalTroop += 1;
                    break;
                case UpgradeChoice.TroopLevel:
                    game.Money -= TroopPrice(game.UpgradeTroop);
                    game.UpgradeTroop += 1;
                    break;
                default:
                    return bought;
            }
            bought = true;
        }
    }
}

public enum UpgradeChoice
{
    None,
    TroopCount,
    TroopLevel,
}
