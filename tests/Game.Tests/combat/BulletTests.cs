/*
 * Checks when a bullet ends: on coming close to its target, or else when its lifetime of half a
 * second runs out. The world here is bare, with projectile templates but no level, and xUnit
 * builds a new one for each test. A bullet must be sent its aim message after it is made; the
 * tests then step the manual clock to either side of the expected end.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class BulletTests
{
    private readonly World world;

    public BulletTests()
    {
        world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        ProjectileTemplates.Register(world.Resources);
    }

    private SceneObject Fire(Vector3 at)
    {
        var target = world.CreateObject("Target");
        target.Node.Position = at;
        var bullet = world.Instantiate(world.Resources.LoadTemplate(ProjectileTemplates.BulletPath)!, null, new Vector3(0, 0.7f, 0));
        // The result counts the receivers, so 1 shows that the bullet took its aim.
        Assert.Equal(1, bullet.SendMessage(Unit.AimMessage, target.Node, requireReceiver: true));
        return bullet;
    }

    [Fact]
    public void A_bullet_at_a_far_target_flies_half_a_second_about_ten_units_and_is_removed()
    {
        var bullet = Fire(new Vector3(0, 0, 15));

        world.StepSeconds(0.45f);
        Assert.False(bullet.IsDestroyed);
        var travelled = bullet.Node.Position.Z;
        // About 20 units a second gives 9 units in 0.45 seconds, still 6 short of the target, so
        // only time can end this flight.
        Assert.InRange(travelled, 8.5f, 9.5f);

        world.StepSeconds(0.1f);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_bullet_is_removed_on_coming_within_two_units_of_its_target()
    {
        var bullet = Fire(new Vector3(0, 0, 4));

        // The bullet covers about 2.4 of the 4 units in this time, which brings it within two.
        world.StepSeconds(0.12f);

        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_bullet_whose_target_is_gone_flies_out_its_lifetime()
    {
        var target = world.CreateObject("Target");
        target.Node.Position = new Vector3(0, 0, 3);
        var bullet = world.Instantiate(world.Resources.LoadTemplate(ProjectileTemplates.BulletPath)!);
        bullet.SendMessage(Unit.AimMessage, target.Node);
        // The target goes after the bullet was aimed. At 3 units a living one would have ended the
        // flight well before the check at 0.3 seconds.
        target.Destroy();

        world.StepSeconds(0.3f);
        Assert.False(bullet.IsDestroyed);
        world.StepSeconds(0.25f);
        Assert.True(bullet.IsDestroyed);
    }
}
