/*
 * Checks when a component hears through OnTriggerEntered that its object's collider has gone into
 * a trigger. All tests share the layout of one gate, a 4-unit cube round the origin, and units are
 * moved in and out by setting their node's position. Nothing is reported until the next Step, so
 * the tests step once outside, move, and step again. The probe on each unit keeps what it was
 * told, in order, and the assertions read that list.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class TriggerTests
{
    private sealed class EntryProbe : Component
    {
        /// <summary>
        /// Repeats are kept, so the count shows how often the gate was entered and not merely
        /// whether it was.
        /// </summary>
        public readonly List<Collider> Entered = new();
        public bool CloseTriggerOnEntry;

        protected internal override void OnTriggerEntered(Collider trigger)
        {
            Entered.Add(trigger);
            // Switches the trigger off from inside the callback, while the physics step that
            // reported the entry is still running.
            if (CloseTriggerOnEntry) trigger.Enabled = false;
        }
    }

    private readonly PhysicsFixture scene = new();
    private readonly BoxCollider gate;

    public TriggerTests()
    {
        // It reaches from -2 to 2 on each axis. A unit has radius 0.5, so it is well clear at x =
        // 10 and wholly inside at x = 1.
        gate = scene.Box("gate", Vector3.Zero, new Vector3(4, 4, 4), PhysicsFixture.Gates, trigger: true);
    }

    private EntryProbe Unit(string name, Vector3 position)
    {
        var collider = scene.Sphere(name, position);
        return collider.Object.Add<EntryProbe>();
    }

    [Theory]
    // A layer no mask can name, and a move to the gate's own layer after joining.
    [InlineData(40)]
    [InlineData(PhysicsFixture.Gates)]
    public void A_collider_enters_triggers_whatever_its_layer(int layer)
    {
        var unit = Unit("unit", new Vector3(10, 0, 0));
        // The unit first joins on the units layer, and only then changes layer, still outside the
        // gate. The step after that lets the change settle before the entry.
        scene.Step();
        unit.Object.Layer = layer;
        scene.Step();

        unit.Node.Position = Vector3.Zero;
        scene.Step();

        Assert.Equal(new Collider[] { gate }, unit.Entered);
    }

    [Fact]
    public void Two_colliders_entering_in_one_step_are_each_told_once()
    {
        var a = Unit("a", new Vector3(10, 0, 0));
        var b = Unit("b", new Vector3(-10, 0, 0));
        // Both are stepped outside first, which shows that being present in the world is not
        // enough to be told.
        scene.Step();
        Assert.Empty(a.Entered);

        a.Node.Position = new Vector3(1, 0, 0);
        b.Node.Position = new Vector3(-1, 0, 0);
        scene.Step();

        Assert.Equal(new Collider[] { gate }, a.Entered);
        Assert.Equal(new Collider[] { gate }, b.Entered);
    }

    [Fact]
    public void Staying_inside_does_not_repeat_and_leaving_then_coming_back_does()
    {
        var unit = Unit("unit", new Vector3(1, 0, 0));
        // Five steps inside give one entry: only the change from outside to inside is reported.
        scene.Step(5);
        Assert.Single(unit.Entered);

        unit.Node.Position = new Vector3(0.5f, 0, 0); // moves, still inside
        scene.Step(3);
        Assert.Single(unit.Entered);

        unit.Node.Position = new Vector3(20, 0, 0);
        // The step spent outside is what ends the stay. If the unit went out and back between two
        // steps, there would be no step that saw it gone.
        scene.Step();
        unit.Node.Position = new Vector3(0, 0, 0);
        scene.Step();
        Assert.Equal(2, unit.Entered.Count);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("trigger disabled")]
    [InlineData("trigger object inactive")]
    public void A_switched_off_collider_neither_hits_nor_triggers(string what)
    {
        var unit = Unit("unit", new Vector3(10, 0, 0));
        var collider = unit.Object.Get<SphereCollider>()!;
        // The switch-off happens while the two are apart, so the move that follows would be a
        // first entry if both were on.
        switch (what)
        {
            case "collider disabled": collider.Enabled = false; break;
            case "object inactive": unit.Object.SetActive(false); break;
            case "trigger disabled": gate.Enabled = false; break;
            case "trigger object inactive": gate.Object.SetActive(false); break;
        }
        unit.Node.Position = Vector3.Zero;
        scene.Step(2);

        Assert.Empty(unit.Entered);
        Collider switchedOff = what.StartsWith("trigger") ? gate : collider;
        Collider stillOn = what.StartsWith("trigger") ? collider : gate;
        var found = new List<Collider>();
        // With each layer and triggers included, the mask and the trigger rule cannot be what
        // hides a collider, so a single result means the other is out of the world.
        scene.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Everything, found, includeTriggers: true);
        Assert.Equal(new[] { stillOn }, found);
        Assert.True(scene.Physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitX, out var hit, 100f, includeTriggers: true));
        Assert.Same(stillOn, hit.Collider);
        Assert.NotSame(switchedOff, hit.Collider);
    }

    [Fact]
    public void A_collider_switched_back_on_inside_a_trigger_enters_it_again()
    {
        var unit = Unit("unit", Vector3.Zero);
        var collider = unit.Object.Get<SphereCollider>()!;
        scene.Step();
        // The node never moves here. One step spent switched off is enough to end the stay, so
        // coming back on counts as a second entry.
        collider.Enabled = false;
        scene.Step();
        collider.Enabled = true;
        scene.Step();

        Assert.Equal(2, unit.Entered.Count);
    }

    [Fact]
    public void The_trigger_object_is_not_told_and_does_not_enter_itself()
    {
        // Two wrong reports are possible here: the solid sphere on the gate's own object entering
        // the gate, and the gate being told of the unit. The probe on the gate would record
        // either.
        var gateProbe = gate.Object.Add<EntryProbe>();
        gate.Object.Add<SphereCollider>(); // a solid part of the gate inside its own volume
        Unit("unit", Vector3.Zero);

        scene.Step(2);

        Assert.Empty(gateProbe.Entered);
    }

    [Fact]
    public void A_trigger_closed_by_its_first_visitor_lets_no_second_one_of_the_same_step_through()
    {
        var first = Unit("first", new Vector3(20, 0, 0));
        var second = Unit("second", new Vector3(-20, 0, 0));
        first.CloseTriggerOnEntry = true;
        scene.Step();
        first.Node.Position = new Vector3(1, 0, 0);
        second.Node.Position = new Vector3(-1, 0, 0);

        // Both units are inside when this step starts. The first one's callback disables the gate,
        // and the second must then not be told, so entries cannot be worked out beforehand and
        // handed out regardless.
        scene.Step();

        Assert.Single(first.Entered);
        Assert.Empty(second.Entered);
    }

    [Fact]
    public void Triggers_do_not_enter_each_other()
    {
        // This sphere is a trigger lying wholly inside the gate, so only the rule that triggers do
        // not count as visitors keeps its list empty.
        var other = scene.Sphere("other volume", Vector3.Zero, trigger: true).Object.Add<EntryProbe>();

        scene.Step(2);

        Assert.Empty(other.Entered);
    }

    [Fact]
    public void A_destroyed_visitor_leaves_no_pair_behind()
    {
        var unit = Unit("unit", Vector3.Zero);
        scene.Step();
        unit.Object.Destroy();
        scene.Step();
        // Placed exactly where the destroyed unit was. It must get an entry of its own, and the
        // old probe's list, still readable after Destroy, must not grow.
        var next = Unit("next", Vector3.Zero);

        scene.Step();

        Assert.Single(unit.Entered);
        Assert.Single(next.Entered);
    }
}
