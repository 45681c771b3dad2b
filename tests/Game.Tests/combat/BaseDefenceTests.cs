/*
 * Checks that an enemy base shoots only when its stage says so, and that the player's base has
 * neither sensor nor agent. The first test writes a stage file, builds it with PlayHarness, leaves
 * one passive soldier beside the base and reads its health after four seconds.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class BaseDefenceTests
{
    /// <summary>
    /// The option is spliced in after the patrol entry, hence its leading comma; leaving it out
    /// must act like false.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(", \"defended\": false", false)]
    [InlineData(", \"defended\": true", true)]
    public void An_enemy_base_shoots_a_soldier_beside_it_only_when_its_stage_defends_it(string option, bool shoots)
    {
        using var content = new FaultContent();
        File.WriteAllText(content.StagePath(1), StageFixtures.MinimalWith("\"patrol\": []", "\"patrol\": []" + option));
        var play = PlayHarness.Start(level: 1, contentRoot: content.Root);
        var building = play.EnemyBuilding();
        var soldier = play.Soldier();
        play.LeaveOnly(soldier);
        // The soldier only stands there: it neither walks nor fires back.
        soldier.fieldOfView = null;
        soldier.Place(building.Node.Position + new Vector3(0, 0, -4.5f));
        play.Game.IsGameplay = true;

        play.Run(4f);

        Assert.Equal(shoots, building.fieldOfView is not null);
        Assert.Equal(shoots, building.agent is not null);
        // Four seconds must cost the soldier at least three hits' worth of damage, while an
        // undefended base leaves its health untouched.
        if (shoots) Assert.True(soldier.health <= soldier.maxHealth - 3 * UnitTemplates.DefendedBaseDamage, $"health {soldier.health}");
        else Assert.Equal(soldier.maxHealth, soldier.health);
    }

    [Fact]
    public void The_players_base_has_no_sensor_and_no_agent()
    {
        var play = PlayHarness.Start(level: 1);
        var building = play.PlayerBuilding();
        Assert.Null(building.Object.Get<FieldOfView>());
        Assert.Null(building.Object.Get<NavWalker>());
    }
}
