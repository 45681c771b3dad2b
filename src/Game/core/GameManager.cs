using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The game manager's profile side: the player's profile behind properties whose setters save it
/// whole, the skin ownership flags, and the values that last one level.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    public const int SkinCount = 6;
    public const string SkinBoughtKey = "SaveSkinBought";

    /// <summary>Skin ownership; flag i belongs to skin i of the shop.</summary>
    public bool[] skinBought = new bool[SkinCount];

    // Read on first use if nothing loaded it yet, so a setter that runs early can never save a
    // fresh profile over the stored one.
    private UserData? userData;

    /// <summary>The reward of the level just ended, paid into <see cref="Money"/> by the result screens.</summary>
    public int TempMoney { get; set; }

    /// <summary>A route is committed and the level has not ended.</summary>
    public bool IsGameplay { get; set; }

    /// <summary>Unit deaths of this level, on either side.</summary>
    public int TempKillEnemy { get; set; }

    /// <summary>Enemy bases destroyed in this level.</summary>
    public int TempKillBase { get; set; }

    public bool Sound
    {
        get => Profile.sound;
        set => Change(p => p.sound = value);
    }

    public bool BGM
    {
        get => Profile.BGM;
        set => Change(p => p.BGM = value);
    }

    public bool Vibrate
    {
        get => Profile.vibrate;
        set => Change(p => p.vibrate = value);
    }

    public int Money
    {
        get => Profile.money;
        set => Change(p => p.money = value);
    }

    public int Level
    {
        get => Profile.level;
        set => Change(p => p.level = value);
    }

    public int UpgradeTroop
    {
        get => Profile.upgradeTroop;
        set => Change(p => p.upgradeTroop = value);
    }

    public int UpgradeTotalTroop
    {
        get => Profile.upgradeTotalTroop;
        set => Change(p => p.upgradeTotalTroop = value);
    }

    public int UpgradeBase
    {
        get => Profile.upgradeBase;
        set => Change(p => p.upgradeBase = value);
    }

    public int UpgradeHealth
    {
        get => Profile.upgradeHealth;
        set => Change(p => p.upgradeHealth = value);
    }

    public int UpgradeDamage
    {
        get => Profile.upgradeDamage;
        set => Change(p => p.upgradeDamage = value);
    }

    public bool Tutorial
    {
        get => Profile.tutorial;
        set => Change(p => p.tutorial = value);
    }

    public int SkinUsed
    {
        get => Profile.skinUsed;
        set => Change(p => p.skinUsed = value);
    }

    public int TotalSkin
    {
        get => Profile.totalSkin;
        set => Change(p => p.totalSkin = value);
    }

    public int TutorialCount
    {
        get => Profile.tutorialCount;
        set => Change(p => p.tutorialCount = value);
    }

    /// <summary>The profile in memory; the authority for the rest of the run.</summary>
    internal UserData Profile => userData ??= UserData.Load(World.Preferences, World.Log);

    /// <summary>
    /// The start-up's profile steps: reads the stored profile (replacing the one in memory) and the
    /// skin flags, with the first skin always owned.
    /// </summary>
    public void LoadProfile()
    {
        userData = UserData.Load(World.Preferences, World.Log);
        rewardInFlight = 0;
        skinBought = new bool[SkinCount];
        LoadSkinBought();
        skinBought[0] = true;
        SaveSkinBought();
    }

    /// <summary>Stores each skin flag as 1 or 0; the flags reach the disk with the next flush.</summary>
    public void SaveSkinBought()
    {
        var store = World.Preferences;
        for (var i = 0; i < skinBought.Length; i++) store.SetBool(SkinBoughtKey + i, skinBought[i]);
    }

    /// <summary>Reads each skin flag; a missing key leaves the flag as it is.</summary>
    public void LoadSkinBought()
    {
        var store = World.Preferences;
        for (var i = 0; i < skinBought.Length; i++) skinBought[i] = store.GetBool(SkinBoughtKey + i, skinBought[i]);
    }

    /// <summary>Clears the per-level values, as every level load and retry does.</summary>
    public void ResetLevelValues()
    {
        TempMoney = 0;
        IsGameplay = false;
        TempKillEnemy = 0;
        TempKillBase = 0;
    }

    // Coins of a level's reward not yet flown into the counter. Saves count them as paid, so a player
    // who quits, closes or is killed on a result screen keeps what the screen shows.
    private long rewardInFlight;

    /// <summary>The part of the reward still to land; already in the saved profile.</summary>
    public long RewardInFlight => rewardInFlight;

    /// <summary>Makes <paramref name="amount"/> the reward owed by the result screen and saves it as paid.</summary>
    public void OweReward(long amount)
    {
        amount = Math.Max(0, amount);
        if (amount == rewardInFlight) return;
        rewardInFlight = amount;
        Profile.Save(World.Preferences, rewardInFlight);
    }

    /// <summary>A flying coin landed: the coins become <paramref name="money"/>, taken off what is owed; the last one settles it.</summary>
    public void LandCoins(int money, bool last)
    {
        var added = Math.Max(0L, (long)money - Profile.money);
        rewardInFlight = last ? 0 : Math.Max(0, rewardInFlight - added);
        Money = money;
    }

    /// <summary>Pays whatever is still owed at once (no flight ran for it).</summary>
    public void SettleReward()
    {
        if (rewardInFlight == 0) return;
        LandCoins(SaturatingAdd(Money, rewardInFlight), last: true);
    }

    private void Change(Action<UserData> change)
    {
        var profile = Profile;
        change(profile);
        profile.Save(World.Preferences, rewardInFlight);
    }
}
