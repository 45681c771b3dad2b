/*
 * Checks what ends a level, how soon, and that only the first result counts. Tests strike a unit
 * with Hit or lay a saw over it, run the clock, and read the results reached so far. A soldier's
 * death by a hit loses only when neither side has a soldier left, while a saw that takes the
 * squad's last soldier loses whatever the enemy has. A base felled by a hit decides the level
 * after a short delay, so those tests look just before and just after it.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class LevelResultTests
{
    [Fact]
    public void The_last_player_soldier_falling_while_an_enemy_lives_does_not_lose()
    {
        var play = PlayHarness.Start();
        var soldier = play.Soldier();
        play.LeaveOnly(soldier, play.EnemySoldier());

        soldier.Hit(100);
        // A full second is longer than the delays after a base falls, so a late result would show
        // as well.
        play.Run(1f);

        Assert.Empty(play.Results());
        Assert.False(play.Game.LevelEnded);
    }

    [Fact]
    public void The_death_that_leaves_no_soldier_on_either_side_loses()
    {
        var play = PlayHarness.Start();
        var soldier = play.Soldier();
        var enemy = play.EnemySoldier();
        play.LeaveOnly(soldier, enemy);

        // The order is the point here: the enemy's death decides nothing while the soldier lives,
        // and the soldier's then loses within the Hit call itself, with no frame run.
        enemy.Hit(100);
        Assert.Empty(play.Results());

        soldier.Hit(100);
        Assert.Equal(new[] { "Lose Game" }, play.Results());
    }

    [Fact]
    public void A_saw_that_cuts_down_the_squads_last_soldier_loses_at_once_whatever_the_enemy_holds()
    {
        var play = PlayHarness.Start();
        var soldier = play.Soldier();
        soldier.Place(new Vector3(6, 0, -20));
        var kills = play.Game.TempKillEnemy;

        // The box is centred on the soldier, so the contact needs no walking and comes within the
        // few frames run next.
        play.Trigger(GameLayers.ChainsawTag, soldier.Node.Position, new Vector3(2, 1, 2));
        play.Run(PlayHarness.Frame * 3);

        Assert.Equal(new[] { "Lose Game" }, play.Results());
        // A cut sets health to exactly 0, where a hit subtracts and can go below.
        Assert.Equal(0, soldier.health);
        Assert.False(soldier.Enabled);
        Assert.Equal("Die", soldier.animator!.CurrentStateName);
        // A cut is not a kill: no count, and the body keeps its collider.
        Assert.False(soldier.isDead);
        Assert.Equal(kills, play.Game.TempKillEnemy);
        Assert.True(soldier.col!.Enabled);
        // A living enemy prevents the loss when the last soldier falls to a hit, but not when a
        // saw cuts him down.
        Assert.True(play.EnemySoldier().health > 0);
    }

    [Fact]
    public void A_saw_that_cuts_down_an_enemy_soldier_decides_nothing()
    {
        var play = PlayHarness.Start();
        var enemy = play.EnemySoldier();
        play.LeaveOnly(enemy, play.Soldier());

        play.Trigger(GameLayers.ChainsawTag, enemy.Node.Position, new Vector3(2, 1, 2));
        play.Run(1f);

        Assert.Equal(0, enemy.health);
        Assert.False(enemy.Enabled);
        // The rule for saws looks at the player's squad only, so an enemy cut down neither wins
        // nor loses.
        Assert.Empty(play.Results());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saw_sliding_over_a_base_building_cuts_it_down_as_it_would_a_soldier_and_decides_nothing(bool playersBase)
    {
        var play = PlayHarness.Start();
        Unit building = playersBase ? play.PlayerBuilding() : play.EnemyBuilding();
        var kills = play.Game.TempKillEnemy;

        play.Trigger(GameLayers.ChainsawTag, building.Node.Position, new Vector3(2, 1, 2));
        play.Run(1f);

        Assert.Equal(0, building.health);
        Assert.False(building.Enabled);
        // The building is cut down without counting as dead, so the win or loss that follows a
        // base's fall by a hit does not come, for either side.
        Assert.False(building.isDead);
        Assert.Equal(kills, play.Game.TempKillEnemy);
        Assert.Empty(play.Results());
    }

    [Fact]
    public void A_gate_sliding_over_a_base_building_stays_open_for_the_squads()
    {
        var play = PlayHarness.Start();
        var gate = play.Gate(play.EnemyBuilding().Node.Position, MULTIPLY.X2);
        var enemies = play.Level.enemy[0].allCharacter.Count;

        play.Run(1f);

        // The building touches the gate for a whole second without using it up, and the enemy
        // squad it belongs to gains nobody.
        Assert.True(gate.Object.Get<Collider>()!.Enabled);
        Assert.Equal(enemies, play.Level.enemy[0].allCharacter.Count);
    }

    [Fact]
    public void The_fall_of_the_players_base_loses_the_level_four_tenths_of_a_second_later()
    {
        var play = PlayHarness.Start();
        var building = play.PlayerBuilding();
        var soldier = play.Soldier();

        building.Hit(1000);

        Assert.True(building.isDead);
        // The checks at 0.35 and 0.45 seconds enclose the delay of 0.4. The building stays in view
        // until the loss and is hidden with it.
        play.Run(0.35f);
        Assert.Empty(play.Results());
        Assert.True(building.Object.ActiveSelf);
        play.Run(0.1f);
        Assert.Equal(new[] { "Lose Game" }, play.Results());
        Assert.False(building.Object.ActiveSelf);
        // The loss also ends the fight: the soldier's sensor is switched off and its target
        // cleared.
        Assert.False(soldier.fieldOfView!.Enabled);
        Assert.Null(soldier.fieldOfView.currtarget);
    }

    [Fact]
    public void The_last_enemy_base_wins_three_tenths_of_a_second_after_its_fall()
    {
        var play = PlayHarness.Start();
        var screens = new RecordingScreens();
        // The screens must be in place before the hit, because the HUD is refreshed inside the Hit
        // call, before any frame runs.
        play.Game.screens = screens;
        var building = play.EnemyBuilding();

        building.Hit(1000);

        Assert.Equal(1, play.Game.TempKillBase);
        Assert.Equal(1, screens.HudRefreshes);
        play.Run(0.25f);
        Assert.Empty(play.Results());
        // The confetti is already in the level while the win is still to come.
        Assert.NotNull(play.Level.Node.FindDescendant("Conffeti"));
        play.Run(0.1f);
        Assert.Equal(new[] { "Win Game" }, play.Results());
        Assert.Equal(new[] { UISTATE.WIN }, screens.States);
        Assert.False(building.Object.ActiveSelf);
        // With the win the player's soldiers stop: their agents are switched off.
        Assert.False(play.Soldier().agent!.Enabled);
    }

    [Fact]
    public void The_first_of_two_bases_only_counts_and_the_second_wins()
    {
        var play = PlayHarness.Start(level: 4);
        Assert.Equal(2, play.Level.enemyBase.Length);

        play.EnemyBuilding(0).Hit(1000);
        // One second is well past the 0.3 after which a last base would win, so the first of two
        // has had its chance and only raised the count.
        play.Run(1f);

        Assert.Equal(1, play.Game.TempKillBase);
        Assert.Empty(play.Results());
        Assert.False(play.EnemyBuilding(0).Object.ActiveSelf);

        play.EnemyBuilding(1).Hit(1000);
        play.Run(0.35f);

        Assert.Equal(2, play.Game.TempKillBase);
        Assert.Equal(new[] { "Win Game" }, play.Results());
    }

    [Fact]
    public void A_level_that_reaches_two_results_pays_once_and_the_first_stands()
    {
        var play = PlayHarness.Start();
        var money = play.Game.Money;
        var level = play.Game.Level;

        // Both bases fall at the same moment, but the win is due after 0.3 seconds and the loss
        // after 0.4. The run of half a second covers both, and only the win is recorded.
        play.EnemyBuilding().Hit(1000);
        play.PlayerBuilding().Hit(1000);
        play.Run(0.5f);

        Assert.Equal(new[] { "Win Game" }, play.Results());
        var reward = play.Game.TempMoney;
        // The sum is 500 + 20 + 50 = 570.
        Assert.Equal(500 + 10 * 2 + 50 * 1, reward);

        // Without screens the level pays and rebuilds by itself a few seconds on.
        play.Run(6f);
        // Paid once: a second result would have added another reward or moved the level on by more
        // than one.
        Assert.Equal(money + reward, play.Game.Money);
        Assert.Equal(level + 1, play.Game.Level);
        Assert.Equal(new[] { "Win Game" }, play.Results());
    }
}
