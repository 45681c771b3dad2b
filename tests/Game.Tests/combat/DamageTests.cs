/*
 * Strikes soldiers and a building and checks what a hit changes: health, the bar above the unit,
 * the flash of its material and, on a fatal hit, the death and its count. Most tests call Hit
 * directly, while the last sends the damage message to an object and reads how many receivers took
 * it. The flash is told by reference: a renderer holds materials[0] while it lasts and
 * materials[1] once it is over.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class DamageTests
{
    [Fact]
    public void A_fatal_hit_kills_once_and_later_hits_only_flash()
    {
        var play = PlayHarness.Start();
        var soldier = play.Soldier();
        var look = soldier.SkinnedmeshRenderer[0];
        soldier.health = 10;
        // The count is compared with its value before the hit. It rises although the soldier that
        // falls is the player's own.
        var kills = play.Game.TempKillEnemy;

        soldier.Hit(25);

        Assert.Equal(-15, soldier.health);
        Assert.True(soldier.isDead);
        Assert.Equal(kills + 1, play.Game.TempKillEnemy);
        Assert.False(soldier.col!.Enabled);
        Assert.False(soldier.agent!.Enabled);
        Assert.Equal("Die", soldier.animator!.CurrentStateName);
        // A hit shows the bar on a living unit, but a fatal one leaves it hidden.
        Assert.False(soldier.imageHealth!.Object.ActiveSelf);
        Assert.Same(soldier.materials[0], look.Material);

        soldier.Hit(5);

        // A dead soldier still loses health, -15 - 5 = -20, but is not counted again and its bar
        // stays hidden.
        Assert.Equal(-20, soldier.health);
        Assert.Equal(kills + 1, play.Game.TempKillEnemy);
        Assert.False(soldier.imageHealth.Object.ActiveSelf);
    }

    [Fact]
    public void A_hit_shows_the_bar_and_flashes_the_soldier_for_a_tenth_of_a_second()
    {
        var play = PlayHarness.Start();
        var soldier = play.Soldier();
        var look = soldier.SkinnedmeshRenderer[0];
        Assert.False(soldier.imageHealth!.Object.ActiveSelf);

        soldier.Hit(20);

        Assert.True(soldier.imageHealth.Object.ActiveSelf);
        // The text drops the fraction of 51.5 - 20 = 31.5, while the fill below uses the exact
        // share, about 0.61.
        Assert.Equal("31", soldier.imageHealth.Text);
        Assert.Equal(31.5f / 51.5f, soldier.imageHealth.FillAmount, 4);
        Assert.Same(soldier.materials[0], look.Material);
        play.Run(0.05f);
        Assert.Same(soldier.materials[0], look.Material);
        // The two runs read the material at 0.05 and 0.12 seconds, on either side of the tenth of
        // a second.
        play.Run(0.07f);
        Assert.Same(soldier.materials[1], look.Material);
        Assert.False(soldier.isDead);
    }

    [Fact]
    public void A_building_flashes_its_own_meshes()
    {
        var play = PlayHarness.Start();
        var building = play.EnemyBuilding();
        // A building is drawn by meshRenderer where a soldier uses SkinnedmeshRenderer, so the
        // flash has to reach this other list too.
        var look = building.meshRenderer[0];

        building.Hit(10);

        Assert.Same(building.materials[0], look.Material);
        Assert.Equal("215", building.imageHealth!.Text);
        play.Run(0.12f);
        Assert.Same(building.materials[1], look.Material);
    }

    [Fact]
    public void Damage_arrives_only_as_the_message_and_an_unarmed_object_ignores_it()
    {
        var play = PlayHarness.Start();
        var bystander = play.World.CreateObject("Rock", play.Level.Node);

        // Without requireReceiver a message that nobody takes is no error; it just returns 0.
        Assert.Equal(0, bystander.SendMessage(Unit.DamageMessage, 10f));
        Assert.Equal(1, play.Soldier().Object.SendMessage(Unit.DamageMessage, 10f));
        Assert.Equal(41.5f, play.Soldier().health, 3);
    }
}
