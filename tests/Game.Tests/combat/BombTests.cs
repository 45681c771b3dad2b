/*
 * Throws bombs in a running level and checks whom the blast hurts, by how much, and what remains
 * in the scene. Two tests launch a bomb through Throw, which sets it up by hand; the last lets an
 * enemy unit of type BOMBER throw one by its own Shoot. Nothing lands until the harness clock
 * runs, so each test arranges the units first, throws, and then runs past the landing before it
 * reads health.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class BombTests
{
    private static readonly Vector3 Landing = new(6, 0, -18);

    /// <summary>
    /// AirTime gets a flight of half a second and a blast radius of 1, and the layer name picks the
    /// side that can be hurt. The damage may be set after the launch because the blast comes only
    /// once the clock runs.
    /// </summary>
    private static Bomb Throw(PlayHarness play, Vector3 from, Vector3 to, float damage, string layer)
    {
        var template = play.World.Resources.LoadTemplate(ProjectileTemplates.GrenadePath)!;
        var bomb = play.World.Instantiate(template, null, from).Get<Bomb>()!;
        bomb.AirTime(to, 0.5f, 1f, layer);
        bomb.bombDamage = damage;
        return bomb;
    }

    [Fact]
    public void A_bomb_hits_the_nearest_in_full_the_others_by_a_third_and_spares_its_own_side()
    {
        var play = PlayHarness.Start();
        var enemies = play.Level.enemy[0];
        enemies.CallCharacter();
        var near = enemies.allCharacter[0];
        var far = enemies.allCharacter[1];
        // Both enemies stand inside the radius of 1, at 0.4 and 0.8. The friend at 0.5 is closer
        // than the second enemy, so only its layer can spare it.
        near.Place(Landing + new Vector3(0.4f, 0, 0));
        far.Place(Landing - new Vector3(0.8f, 0, 0));
        var friend = play.Soldier();
        friend.Place(Landing + new Vector3(0, 0, 0.5f));

        var bomb = Throw(play, Landing + new Vector3(0, 1, -6), Landing, 60, GameLayers.Enemy);
        play.Run(0.25f);
        Assert.True(bomb.Node.Position.Y > 9, $"the bomb arcs high, at {bomb.Node.Position}");
        // Halfway through the flight nobody has been hurt yet.
        Assert.Equal(51.5f, near.health);
        play.Run(0.3f);

        // The nearest takes all 60 and ends at -8.5, as health is not held at zero; the other
        // takes 60 / 3 = 20 and keeps 31.5.
        Assert.Equal(51.5f - 60, near.health, 3);
        Assert.Equal(51.5f - 20, far.health, 3);
        Assert.Equal(51.5f, friend.health);
        Assert.True(bomb.Object.IsDestroyed);

        // The blast shows at twice the blast radius, though the bomb it was parented to is gone.
        play.Run(0.1f);
        var blast = play.World.Scene.Roots.Single(o => o.Name == Bomb.BlastEffect);
        Assert.Equal(new Vector3(2), blast.Node.WorldScale);
        play.Run(1.2f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void A_bomb_that_lands_on_nobody_only_explodes()
    {
        var play = PlayHarness.Start();
        var bomb = Throw(play, Landing + new Vector3(0, 1, -6), Landing, 60, GameLayers.Enemy);

        play.Run(0.7f);

        Assert.True(bomb.Object.IsDestroyed);
        Assert.Contains(play.World.Scene.Roots, o => o.Name == Bomb.BlastEffect);
        Assert.Equal(51.5f, play.EnemySoldier().health);
    }

    [Fact]
    public void An_enemy_bombers_bomb_lands_on_the_player_soldier_it_was_thrown_at()
    {
        var play = PlayHarness.Start();
        var template = play.World.Resources.LoadTemplate(GroupEnemy.SoldierTemplatePrefix + "2")!;
        var bomber = play.World.Instantiate(template, play.Level.Node).Get<Enemy>()!;
        bomber.Init(2);
        Assert.Equal(CHARACTER_TYPE.BOMBER, bomber.TYPE);
        bomber.Place(Landing + new Vector3(0, 0, -5));
        var soldier = play.Soldier();
        soldier.Place(Landing);
        play.Run(PlayHarness.Frame);

        // Gameplay is on only for the Shoot call and no frame runs meanwhile, so the loss measured
        // below comes from this one throw.
        play.Game.IsGameplay = true;
        bomber.fieldOfView!.currtarget = soldier.Node;
        bomber.Shoot();
        play.Game.IsGameplay = false;
        Assert.Equal(0, bomber.cooldownFire);
        Assert.Null(bomber.enemy);
        play.Run(0.6f);

        Assert.Equal(51.5f - 31, soldier.health, 3);
    }
}
