/*
 * Exercises sending a message by method name to the components of one object. The tests build a
 * world, attach the nested component types, call SendMessage and then read three results: the
 * returned count of receivers, the components' own fields and, where errors matter, the captured
 * log.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class MessageTests
{
    private sealed class Target : Component
    {
        public float Damage;

        public void AddDamage(float amount) => Damage += amount;
    }

    private sealed class Bystander : Component
    {
        public int Pings;

        /// <summary>
        /// Private, yet the test below expects it to be called, so the lookup by name must also
        /// find non-public methods.
        /// </summary>
        private void Ping() => Pings++;
    }

    [Fact]
    public void A_message_reaches_every_component_with_a_matching_method()
    {
        var world = TestWorld.Create(out var log);
        var obj = world.CreateObject("unit");
        var first = obj.Add<Target>();
        var second = obj.Add<Target>();
        var bystander = obj.Add<Bystander>();

        // Three components are attached but Bystander has no AddDamage, so the count is 2.
        Assert.Equal(2, obj.SendMessage("AddDamage", 5f));
        Assert.Equal(5f, first.Damage);
        Assert.Equal(5f, second.Damage);
        Assert.Equal(1, obj.SendMessage("Ping", null, requireReceiver: true));
        Assert.Equal(1, bystander.Pings);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_required_receiver_that_is_missing_is_logged_and_an_optional_one_is_not()
    {
        var world = TestWorld.Create(out var log);
        var obj = world.CreateObject("empty");

        Assert.Equal(0, obj.SendMessage("AddDamage", 1f));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // Differs from the first send only in requireReceiver, so the flag alone turns the miss
        // into an error.
        Assert.Equal(0, obj.SendMessage("AddDamage", 1f, requireReceiver: true));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("AddDamage"));
    }

    [Fact]
    public void An_argument_of_the_wrong_type_is_not_delivered()
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("unit");
        var target = obj.Add<Target>();
        // The name matches, but a string does not fit the float parameter: the count is 0 and no
        // exception comes out.
        Assert.Equal(0, obj.SendMessage("AddDamage", "lots"));
        Assert.Equal(0f, target.Damage);
    }
}
