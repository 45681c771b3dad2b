/*
 * Exercises MotionController, which plays the named states of a MotionSet on a scene object: it
 * follows transitions driven by bool parameters, calls component methods by name at set times
 * within a state, and poses a child node. Most tests build a world, attach a controller with a
 * set, then alternate calls such as Play and SetBool with world steps, because time, transitions
 * and poses advance in a step. Setup supplies the common soldier-like unit, while tests about odd
 * sets build their own. The small nested components receive the events and count them.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class MotionControllerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Stands in for a soldier: asks for "Shoot" every frame while it has a target and counts the shots its state calls.</summary>
    private sealed class Gunner : Component
    {
        public MotionController Motion = null!;
        public bool HasTarget;
        public int Shots;
        public float ShotAt = -1f;

        /// <summary>
        /// The motion event finds this method by its name, so renaming it would cut the link to the
        /// "Shoot" event without a compile error.
        /// </summary>
        public void Shoot()
        {
            Shots++;
            ShotAt = (float)Time.Time;
        }

        protected internal override void OnFrame()
        {
            // Asking on each frame works only because Play leaves a state that is already playing
            // alone; if it restarted, the event at 0.375 s would never come due.
            if (HasTarget) Motion.Play("Shoot");
        }
    }

    /// <summary>
    /// Receives the "Fallen" event by method name and counts it, so a test can tell one call at the
    /// end of the death from a repeated one.
    /// </summary>
    private sealed class Mourner : Component
    {
        public int Calls;
        public void Fallen() => Calls++;
    }

    /// <summary>
    /// The first state added, "Idle", is the one a controller starts in. "Die" has no transition
    /// out, so parameters cannot revive the unit, and its event sits exactly at the state's length,
    /// which is still allowed. "Shoot" has none either and is left only by a call.
    /// </summary>
    private static MotionSet UnitSet() => new MotionSet()
        .Add(new MotionState("Idle", 1f, looping: true) { Pose = MotionPoses.Breathe() })
        .Add(new MotionState("Run", 0.5f, looping: true) { Pose = MotionPoses.Bob(0.25f) })
        .Add(new MotionState("Shoot", 0.5f, looping: true) { Events = [new(0.375f, "Shoot")], Pose = MotionPoses.Recoil() })
        .Add(new MotionState("Die", 0.6f, looping: false) { Events = [new(0.6f, "Fallen")], Pose = MotionPoses.Fall() })
        .AddTransition("Idle", "isRun", true, "Run")
        .AddTransition("Run", "isRun", false, "Idle");

    private static (World World, SceneObject Unit, MotionController Motion, SceneNode Visual) Setup()
    {
        var world = TestWorld.Create();
        var unit = world.CreateObject("unit");
        var visual = world.CreateObject("Visual", unit.Node).Node;
        // The rest position is away from zero, so a pose that overwrote it instead of adding to it
        // would show in the tests.
        visual.LocalPosition = new Vector3(0, 0.5f, 0);
        var motion = unit.Add<MotionController>();
        motion.Set = UnitSet();
        return (world, unit, motion, visual);
    }

    [Fact]
    public void Shoot_requested_every_frame_fires_its_event_once_per_cycle()
    {
        var (world, unit, motion, _) = Setup();
        var gunner = unit.Add<Gunner>();
        gunner.Motion = motion;
        gunner.HasTarget = true;

        // Frames of 1/32 s add up exactly. "Shoot" is entered during frame 1 and its event is due
        // 0.375 s into each 0.5 s cycle: frames 13, 29, 45, ...
        const float step = 1f / 32f;
        world.Step(13, step);
        Assert.Equal(1, gunner.Shots);
        // This ends at frame 28, the last one before the second shot is due.
        world.Step(15, step);
        Assert.Equal(1, gunner.Shots);
        world.Step(1, step);
        Assert.Equal(2, gunner.Shots);
        // Frame 93 is reached, and the shots fell on frames 13, 29, 45, 61, 77 and 93: six, with
        // the last on the final frame.
        world.Step(64, step);
        Assert.Equal(6, gunner.Shots);
        Assert.Equal("Shoot", motion.CurrentStateName);
    }

    [Fact]
    public void IsRun_switches_between_idle_and_run()
    {
        var (world, _, motion, _) = Setup();
        world.Step(1, Frame);
        Assert.Equal("Idle", motion.CurrentStateName);

        motion.SetBool("isRun", true);
        world.Step(1, Frame);
        Assert.Equal("Run", motion.CurrentStateName);

        motion.SetBool("isRun", false);
        world.Step(1, Frame);
        Assert.Equal("Idle", motion.CurrentStateName);
    }

    [Fact]
    public void A_parameter_is_known_by_its_name_not_by_the_string_that_set_it()
    {
        var (world, _, motion, _) = Setup();
        // Building the name from characters gives a string object distinct from the literal in the
        // set, so a lookup by reference would miss it. The Concat call further down does the same
        // for clearing the value.
        motion.SetBool(new string("isRun".ToCharArray()), true);
        // No transition in the set reads "other", yet its value must be kept and must not disturb
        // "isRun".
        motion.SetBool("other", true);
        Assert.True(motion.GetBool("isRun"));
        world.Step(1, Frame);
        Assert.Equal("Run", motion.CurrentStateName);

        motion.SetBool(string.Concat("is", "Run"), false);
        Assert.False(motion.GetBool("isRun"));
        Assert.True(motion.GetBool("other"));
        Assert.False(motion.GetBool("never set"));
        world.Step(1, Frame);
        Assert.Equal("Idle", motion.CurrentStateName);
    }

    /// <summary>When a parameter is set against what its set knows: before any set, before the transition that reads it, or under another set.</summary>
    public static TheoryData<string> ParameterTimings => new() { "before the set", "before its transition", "under another set" };

    [Theory]
    [MemberData(nameof(ParameterTimings))]
    public void A_parameter_keeps_its_value_whatever_the_set_knew_when_it_was_set(string timing)
    {
        var world = TestWorld.Create();
        var unit = world.CreateObject("unit");
        var motion = unit.Add<MotionController>();
        // Its own transition reads "isWin"; the other set reads both parameters, "isRun" first.
        var set = new MotionSet().Add(new MotionState("Idle", 1f, looping: true)).Add(new MotionState("Win", 1f, looping: true));
        // A null source state means the transition applies from any state. With "isRun" first here
        // and "isWin" first in the other set, a value remembered by position would be mixed up
        // when the sets are swapped.
        var other = new MotionSet().Add(new MotionState("Stand", 1f, looping: true)).AddTransition(null, "isRun", true, "Stand").AddTransition(null, "isWin", false, "Stand");
        switch (timing)
        {
            case "before the set":
                motion.SetBool("isWin", true);
                set.AddTransition("Idle", "isWin", true, "Win");
                motion.Set = set;
                break;
            case "before its transition":
                motion.Set = set;
                motion.SetBool("isWin", true);
                // The transition joins a set the controller already holds, so the controller has
                // to pick up additions made after the assignment.
                set.AddTransition("Idle", "isWin", true, "Win");
                break;
            default:
                set.AddTransition("Idle", "isWin", true, "Win");
                motion.Set = other;
                // The two values differ, so "isWin" read from the wrong place would come back
                // false and the unit would stay in "Idle".
                motion.SetBool("isRun", false);
                motion.SetBool("isWin", true);
                motion.Set = set;
                break;
        }

        Assert.True(motion.GetBool("isWin"));
        world.Step(1, Frame);
        Assert.Equal("Win", motion.CurrentStateName);
    }

    [Fact]
    public void Transitions_from_or_to_a_state_the_set_lacks_never_switch_and_let_the_next_one_play()
    {
        var world = TestWorld.Create(out var log);
        var unit = world.CreateObject("unit");
        var motion = unit.Add<MotionController>();
        // The transitions are tried in the order added. The first starts from a missing state and
        // would lead to "Hop" if it were wrongly followed; the second matches but has no target,
        // so it is warned about and passed over; the third must still play within the same step.
        motion.Set = new MotionSet()
            .Add(new MotionState("Idle", 1f, looping: true))
            .Add(new MotionState("Run", 1f, looping: true))
            .Add(new MotionState("Hop", 1f, looping: true))
            .AddTransition("Swim", "go", true, "Hop")
            .AddTransition("Idle", "go", true, "Fly")
            .AddTransition("Idle", "go", true, "Run");

        motion.SetBool("go", true);
        world.Step(1, Frame);

        Assert.Equal("Run", motion.CurrentStateName);
        Assert.Single(log.TextsAt(LogLevel.Warning), t => t.Contains("no motion state \"Fly\" to play"));
    }

    [Fact]
    public void A_visual_swapped_for_a_new_one_of_the_same_name_is_posed_in_its_place()
    {
        var (world, unit, motion, visual) = Setup();
        motion.SetBool("isRun", true);
        world.Step(5, Frame);
        visual.Object.Destroy();
        // One frame runs with no visual at all, which the controller has to survive before the
        // replacement appears.
        world.Step(1, Frame);
        var fresh = world.CreateObject("Visual", unit.Node).Node;
        // The new rest height is 2 where the old one was 0.5. A controller that kept the old rest
        // would pull the node down to about 0.75 at most, and the highest rise measured would stay
        // at 0.
        fresh.LocalPosition = new Vector3(0, 2f, 0);
        var highest = 0f;
        // Thirty frames are 0.5 s, one full "Run" cycle, so the top of the bob is passed.
        for (var i = 0; i < 30; i++)
        {
            world.Step(1, Frame);
            highest = MathF.Max(highest, fresh.LocalPosition.Y - 2f);
        }
        Assert.InRange(highest, 0.15f, 0.26f);
    }

    [Fact]
    public void A_non_looping_death_holds_at_its_end_and_ignores_the_run_parameter()
    {
        var (world, unit, motion, visual) = Setup();
        var mourner = unit.Add<Mourner>();
        world.Step(3, Frame);
        motion.Play("Die");
        motion.SetBool("isRun", true);

        // Three seconds are five times the length of "Die", so time that wrapped or ran on would
        // show in NormalizedTime, and an end event that repeated would show in Calls.
        world.StepSeconds(3f, Frame);

        Assert.Equal("Die", motion.CurrentStateName);
        Assert.Equal(1f, motion.NormalizedTime);
        Assert.Equal(1, mourner.Calls);
        // The visual lies on its side, lowered, and stays so.
        Assert.Equal(0.2f, visual.LocalPosition.Y, 3);
        var lying = visual.LocalRotation;
        world.StepSeconds(1f, Frame);
        Assert.Equal(lying, visual.LocalRotation);
    }

    [Fact]
    public void Events_fire_under_scaled_time_and_not_under_time_scale_zero()
    {
        var (world, unit, motion, _) = Setup();
        var gunner = unit.Add<Gunner>();
        gunner.Motion = motion;
        gunner.HasTarget = true;
        world.Time.TimeScale = 0;

        // The gunner keeps asking for "Shoot" on these frames, so the state is entered but its
        // time must stay at 0.
        world.StepSeconds(3f, Frame);
        Assert.Equal(0, gunner.Shots);
        Assert.Equal(0f, motion.NormalizedTime);

        world.Time.TimeScale = 2;
        // At double speed 0.2 s counts as 0.4 s, past the event at 0.375 s but short of the next
        // at 0.875 s. Unscaled time would not reach the first one.
        world.StepSeconds(0.2f, Frame);
        Assert.Equal(1, gunner.Shots);
    }

    [Fact]
    public void Disabling_freezes_state_time_and_pose()
    {
        var (world, _, motion, visual) = Setup();
        motion.SetBool("isRun", true);
        world.Step(10, Frame);
        var time = motion.StateTime;
        var pose = visual.LocalPosition;

        motion.Enabled = false;
        world.Step(30, Frame);
        Assert.Equal(time, motion.StateTime);
        Assert.Equal(pose, visual.LocalPosition);

        motion.Enabled = true;
        world.Step(1, Frame);
        // Going on from the saved time passes it within one frame, whereas a reset on enabling
        // would leave only a frame's worth. The eleven frames played stay inside the 0.5 s "Run"
        // cycle.
        Assert.True(motion.StateTime > time);
    }

    [Fact]
    public void Playing_a_state_again_does_not_restart_it_but_restart_does()
    {
        var (world, _, motion, _) = Setup();
        motion.Play("Shoot");
        world.Step(12, Frame);
        var time = motion.StateTime;

        motion.Play("Shoot");
        Assert.Equal(time, motion.StateTime);
        // Twelve frames are 0.2 s at most. The bound proves that time had passed, without which
        // the equality above would hold trivially.
        Assert.True(time > 0.15f);
        motion.Restart("Shoot");
        // No step lies between, so Restart has to reset the time at once and not on the next
        // frame.
        Assert.Equal(0f, motion.StateTime);
    }

    [Fact]
    public void Running_bobs_the_visual_and_idle_brings_it_back_to_rest()
    {
        var (world, _, motion, visual) = Setup();
        var rest = visual.LocalPosition;
        motion.SetBool("isRun", true);
        var highest = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.Step(1, Frame);
            highest = MathF.Max(highest, visual.LocalPosition.Y - rest.Y);
        }
        // The bob is 0.25 high. The upper bound leaves a little for rounding, and the lower one
        // allows for frames that do not land on the peak.
        Assert.InRange(highest, 0.15f, 0.26f);

        motion.SetBool("isRun", false);
        world.StepSeconds(0.5f, Frame);
        // The comparison is exact: half a second has to outlast the blend out of "Run", and the
        // "Idle" pose must then add nothing to the position.
        Assert.Equal(rest, visual.LocalPosition);
    }

    [Fact]
    public void A_finished_state_moves_on_to_its_next_state()
    {
        var world = TestWorld.Create();
        var screen = world.CreateObject("screen");
        var motion = screen.Add<MotionController>();
        // With no node name the controller poses its own object, which is why the scale is read
        // from the screen's node below.
        motion.PoseNodeName = null;
        motion.Set = new MotionSet()
            .Add(new MotionState("Open", 0.3f, looping: false) { Pose = MotionPoses.GrowAndShow(), Next = "Shown" })
            .Add(new MotionState("Shown", 1f, looping: true))
            .Add(new MotionState("Close", 0.3f, looping: false) { Pose = MotionPoses.ShrinkAndFade() });

        // "Open" lasts 0.3 s, so its Next has taken over by 0.4 s with no parameter or call
        // involved.
        world.StepSeconds(0.4f, Frame);
        Assert.Equal("Shown", motion.CurrentStateName);

        // Without a blend the pose of "Close" applies in full, so scale and opacity can be
        // compared with exactly 0. Having no Next, the state holds that end pose.
        motion.BlendSeconds = 0f;
        motion.Play("Close");
        world.StepSeconds(0.4f, Frame);
        Assert.Equal(Vector3.Zero, screen.Node.LocalScale);
        Assert.Equal(0f, motion.Opacity);
    }

    [Fact]
    public void Unknown_states_and_events_without_receivers_are_reported_once()
    {
        var world = TestWorld.Create(out var log);
        var unit = world.CreateObject("unit");
        var motion = unit.Add<MotionController>();
        motion.Set = new MotionSet()
            .Add(new MotionState("Wave", 0.1f, looping: true) { Events = [new(0.05f, "NoSuchMethod")] })
            .AddTransition(null, "isWin", true, "Win");

        Assert.False(motion.Play("Dance"));
        Assert.False(motion.Play("Dance"));
        // One second holds about ten cycles of "Wave", each with its event due, yet only one
        // warning about the receiver may follow.
        world.StepSeconds(1f, Frame);

        Assert.Equal("Wave", motion.CurrentStateName);
        Assert.Single(log.TextsAt(LogLevel.Warning), t => t.Contains("\"Dance\""));
        Assert.Single(log.TextsAt(LogLevel.Warning), t => t.Contains("NoSuchMethod"));
        Assert.Single(log.TextsAt(LogLevel.Warning), t => t.Contains("\"Win\""));
    }

    [Fact]
    public void An_event_that_switches_state_stops_the_old_states_events()
    {
        var world = TestWorld.Create();
        var unit = world.CreateObject("unit");
        var motion = unit.Add<MotionController>();
        var switcher = unit.Add<Switcher>();
        switcher.Motion = motion;
        // Both events are due at the same moment and run in the order listed. GoToB switches state
        // from inside the first, so "Count", which belongs to the state just left, must be
        // dropped.
        motion.Set = new MotionSet()
            .Add(new MotionState("A", 1f, looping: true) { Events = [new(0.1f, "GoToB"), new(0.1f, "Count")] })
            .Add(new MotionState("B", 1f, looping: true));

        world.StepSeconds(0.5f, Frame);

        Assert.Equal("B", motion.CurrentStateName);
        Assert.Equal(0, switcher.Counted);
    }

    [Fact]
    public void Bad_definitions_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new MotionState("Zero", 0f, looping: true));
        // An event may lie at the end of its state, as in "Die", but not beyond it: 0.6 s does not
        // fit into 0.5 s.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MotionState("Short", 0.5f, looping: false) { Events = [new(0.6f, "Late")] });
        var set = new MotionSet().Add(new MotionState("Idle", 1f, true));
        // A name identifies one state within a set, so a second "Idle" is refused even though its
        // length and looping differ.
        Assert.Throws<ArgumentException>(() => set.Add(new MotionState("Idle", 2f, false)));
    }

    /// <summary>
    /// Its methods are called by name from the motion events of state "A"; GoToB calls back into
    /// the controller while that controller is still working through them.
    /// </summary>
    private sealed class Switcher : Component
    {
        public MotionController Motion = null!;
        public int Counted;
        public void GoToB() => Motion.Play("B");
        public void Count() => Counted++;
    }
}
