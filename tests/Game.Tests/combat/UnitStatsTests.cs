/*
 * Checks which numbers a unit or building carries once it has been set up for a given troop level.
 * Soldiers take theirs from Character.TierTable by level, enemies from Enemy.ItemTable by item
 * number, with the troop level also set in the profile. The level must be in the profile before
 * PlayHarness starts the play. Some tests read units the harness provides, while others
 * instantiate a template and call Init themselves, so they can choose the template or change
 * values first.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class UnitStatsTests
{
    /// <summary>
    /// The tier is the level divided by 3, rounded down: levels 1, 4, 8, 12 and 20 give tiers 0, 1,
    /// 2, 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(1, CHARACTER_TYPE.GUNNER, 51.5f, 26f, 0.5f)]
    [InlineData(4, CHARACTER_TYPE.BOMBER, 81f, 34f, 0.4f)]
    [InlineData(8, CHARACTER_TYPE.GUNNER, 72f, 41f, 0.35f)]
    [InlineData(12, CHARACTER_TYPE.BOMBER, 93f, 72f, 1.5f)]
    [InlineData(20, CHARACTER_TYPE.BOMBER, 110f, 60f, 0.45f)]
    public void A_soldier_takes_the_numbers_of_its_troop_tier(int troopLevel, CHARACTER_TYPE attack, float health, float damage, float fireRate)
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTroop = troopLevel);
        var soldier = play.Soldier();

        Assert.Equal(attack, soldier.TYPE);
        Assert.Equal(health, soldier.health, 3);
        Assert.Equal(health, soldier.maxHealth, 3);
        // Only the damage field that matches the attack type is compared; the other one is not set
        // by the row.
        Assert.Equal(damage, attack == CHARACTER_TYPE.BOMBER ? soldier.bombDamage : soldier.gunDamage, 3);
        Assert.Equal(fireRate, soldier.fireRate, 3);
        Assert.Equal(attack == CHARACTER_TYPE.BOMBER, soldier.bombGO is not null);
    }

    [Fact]
    public void A_troop_level_past_the_last_tier_changes_no_number()
    {
        // 21 / 3 gives tier 7, one past tier 6, which level 20 reaches.
        var play = PlayHarness.Start(profile: g => g.UpgradeTroop = 21);
        var copy = play.World.Instantiate(play.World.Resources.LoadTemplate(Group.SoldierTemplatePrefix + "7")!, play.Level.Node);
        var soldier = copy.Get<Character>()!;
        // 42 is a marker that no row supplies. Init must leave it alone and still copy it into
        // maxHealth, so the unit starts at full health even without a row.
        soldier.health = 42;

        soldier.Init();

        Assert.Equal(42, soldier.health);
        Assert.Equal(42, soldier.maxHealth);
        Assert.Equal(0.5f, soldier.fireRate);
    }

    /// <summary>
    /// The first number is the troop level, the second the item. Items count from 1, so item 5
    /// reads ItemTable[4], and the same number selects the template.
    /// </summary>
    [Theory]
    [InlineData(1, 1, CHARACTER_TYPE.GUNNER, 51.5f, 26f, 0.5f)]
    [InlineData(1, 2, CHARACTER_TYPE.BOMBER, 56.5f, 31f, 0.4f)]
    [InlineData(6, 5, CHARACTER_TYPE.BOMBER, 79f, 66f, 1.5f)]
    [InlineData(3, 6, CHARACTER_TYPE.GUNNER, 79.5f, 40f, 0.2f)]
    [InlineData(20, 7, CHARACTER_TYPE.BOMBER, 110f, 60f, 0.45f)]
    public void An_enemy_soldier_takes_the_numbers_of_its_item(int troopLevel, int item, CHARACTER_TYPE attack, float health, float damage, float fireRate)
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTroop = troopLevel);
        var copy = play.World.Instantiate(play.World.Resources.LoadTemplate(GroupEnemy.SoldierTemplatePrefix + item)!, play.Level.Node);
        var unit = copy.Get<Enemy>()!;

        unit.Init(item);

        Assert.Equal(attack, unit.TYPE);
        Assert.Equal(health, unit.health, 3);
        Assert.Equal(health, unit.maxHealth, 3);
        Assert.Equal(damage, attack == CHARACTER_TYPE.BOMBER ? unit.bombDamage : unit.gunDamage, 3);
        Assert.Equal(fireRate, unit.fireRate, 3);
        // Health equals maxHealth after Init, so the bar must start full.
        Assert.Equal(1f, unit.imageHealth!.FillAmount);
    }

    /// <summary>A template whose type does not match its row: the row's attack column still names the damage set.</summary>
    [Theory]
    [InlineData(false, 1, 2, 26f)]
    [InlineData(false, 4, 1, 34f)]
    [InlineData(true, 1, 2, 26f)]
    [InlineData(true, 2, 1, 31f)]
    public void The_row_names_the_damage_it_sets_whatever_the_templates_type(bool enemySide, int levelOrItem, int templateNumber, float damage)
    {
        // A player's row is chosen by troop level (tier = level / 3), an enemy's by item number at troop level 1.
        var play = PlayHarness.Start(profile: g => g.UpgradeTroop = enemySide ? 1 : levelOrItem);
        var prefix = enemySide ? GroupEnemy.SoldierTemplatePrefix : Group.SoldierTemplatePrefix;
        var unit = play.World.Instantiate(play.World.Resources.LoadTemplate(prefix + templateNumber)!, play.Level.Node).Get<Unit>()!;
        var rowAttack = enemySide ? Enemy.ItemTable[levelOrItem - 1].Attack : Character.TierTable[levelOrItem / 3].Attack;
        // Guards the test data: if template and row had the same type, the checks below would
        // prove nothing. For example, player level 4 reads tier 1, a bomber row with damage 34, on
        // template 1.
        Assert.NotEqual(rowAttack, unit.TYPE);
        // Has to be read before Init, as it is the template's own value that must survive the
        // call.
        var untouched = rowAttack == CHARACTER_TYPE.BOMBER ? unit.gunDamage : unit.bombDamage;

        if (unit is Enemy enemy) enemy.Init(levelOrItem);
        else ((Character)unit).Init();

        Assert.Equal(damage, rowAttack == CHARACTER_TYPE.BOMBER ? unit.bombDamage : unit.gunDamage, 3);
        Assert.Equal(untouched, rowAttack == CHARACTER_TYPE.BOMBER ? unit.gunDamage : unit.bombDamage, 3);
    }

    /// <summary>
    /// One troop level adds 25 health here, from 225 to 250, and the enemy building follows the
    /// player's level too.
    /// </summary>
    [Theory]
    [InlineData(1, 225)]
    [InlineData(2, 250)]
    public void Base_buildings_of_both_sides_grow_with_the_troop_level(int troopLevel, float health)
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTroop = troopLevel);

        Assert.Equal(health, play.PlayerBuilding().health);
        Assert.Equal(health, play.EnemyBuilding().health);
        Assert.Equal(health, play.EnemyBuilding().maxHealth);
    }
}
