/*
 * Checks animations from start to end: values over time, delays, cycles, callbacks, stopping, and
 * targets that vanish or fail. Animations start either through node methods such as MoveTo or
 * through Animate with a getter, a setter and a key, and they advance only when the world is
 * stepped. The returned handle sets options and stops its own animation, while Tweens.Stop and the
 * system's Stop work by target or key. Many of the expected values are worked out from the elapsed
 * share of the duration under a linear ease.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Sixty of these make one second, so 15 steps are 0.25 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static (World World, SceneNode Node) Setup()
    {
        var world = TestWorld.Create();
        return (world, world.CreateObject("thing").Node);
    }

    [Fact]
    public void A_move_reaches_its_end_exactly_after_its_duration_and_reports_once()
    {
        var (world, node) = Setup();
        var done = 0;
        node.MoveTo(new Vector3(3, 4, 5), 0.5f).WithEase(Ease.Linear).WhenDone(() => done++);

        world.Step(15, Frame);
        // A quarter second is half of the duration, and the linear ease puts X at half of 3.
        Assert.Equal(1.5f, node.Position.X, 3);
        Assert.Equal(0, done);
        world.Step(15, Frame);
        // Compared without tolerance: the last step has to set the target itself, not a value that
        // rounding left close to it.
        Assert.Equal(new Vector3(3, 4, 5), node.Position);
        Assert.Equal(1, done);
        world.Step(30, Frame);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.For(world).ActiveCount);
    }

    [Fact]
    public void A_real_time_animation_finishes_under_time_scale_zero_while_a_scaled_one_stands_still()
    {
        var world = TestWorld.Create();
        var real = world.CreateObject("real").Node;
        var scaled = world.CreateObject("scaled").Node;
        world.Time.TimeScale = 0;
        var realDone = false;
        var scaledDone = false;
        real.MoveLocalTo(new Vector3(22.5f, 0, 0), 0.3f).InRealTime().WhenDone(() => realDone = true);
        scaled.MoveLocalTo(new Vector3(22.5f, 0, 0), 0.3f).WhenDone(() => scaledDone = true);

        // Both durations are 0.3 s, so 0.4 s of real time is enough for either; only the time
        // scale holds the second one back.
        world.StepSeconds(0.4f, Frame);

        Assert.True(realDone);
        Assert.Equal(22.5f, real.LocalPosition.X);
        Assert.False(scaledDone);
        Assert.Equal(0f, scaled.LocalPosition.X);

        world.Time.TimeScale = 1;
        world.StepSeconds(0.4f, Frame);
        Assert.True(scaledDone);
    }

    [Fact]
    public void A_delayed_animation_does_not_move_before_its_delay_and_starts_from_where_the_node_is_then()
    {
        var (world, node) = Setup();
        node.MoveTo(new Vector3(10, 0, 0), 1f).WithDelay(0.75f).WithEase(Ease.Linear);

        world.StepSeconds(0.7f, Frame);
        Assert.Equal(0f, node.Position.X);
        node.Position = new Vector3(4, 0, 0); // moved by something else while waiting
        // The first 0.05 s uses up the delay and the rest is half of the run: 4 + (10 - 4) * 0.5 =
        // 7. A start taken when the animation was made would give 5.
        world.StepSeconds(0.05f + 0.5f, Frame);
        Assert.Equal(7f, node.Position.X, 1);
        world.StepSeconds(0.6f, Frame);
        Assert.Equal(10f, node.Position.X);
    }

    [Theory]
    [InlineData(1, 0.4f, 1f)]
    [InlineData(10, 0.4f, 1f)]
    [InlineData(10, 0.2f, 0f)]
    [InlineData(3, 1.5f, 0.5f)]
    public void A_punch_swings_and_returns_exactly_to_its_start(int vibrations, float amount, float elasticity)
    {
        var (world, node) = Setup();
        // Uneven scale, so a punch that returned to one or mixed up the axes would fail the exact
        // comparison below.
        node.LocalScale = new Vector3(1.3f, 0.7f, 1f);
        var start = node.LocalScale;
        var largest = 0f;
        var done = false;
        node.PunchScale(new Vector3(amount), 0.2f, vibrations, elasticity).WhenDone(() => done = true);

        // Twenty steps of 0.01 s cover the 0.2 s duration, and the loop ends early once the
        // callback has run.
        for (var i = 0; i < 20 && !done; i++)
        {
            world.Step(1, 0.01f);
            largest = MathF.Max(largest, MathF.Abs(node.LocalScale.X - start.X));
        }

        Assert.True(done);
        Assert.Equal(start, node.LocalScale);
        // Returning to the start would also pass if nothing had moved, so the swing must exceed a
        // fifth of the amount, such as 0.08 for 0.4.
        Assert.True(largest > amount * 0.2f, $"the punch hardly moved: {largest}");
    }

    [Fact]
    public void A_jump_lands_on_its_target_after_rising_above_the_straight_track()
    {
        var (world, node) = Setup();
        node.Position = new Vector3(0, 1, 0);
        var highest = 0f;
        var landed = Vector3.Zero;
        // The callback reads the position itself, which shows that the node is already on its
        // target when the callback runs.
        node.JumpTo(new Vector3(8, 1, 6), height: 10f, jumps: 1, duration: 1f).WithEase(Ease.Linear)
            .WhenDone(() => landed = node.Position);

        // One step more than the 60 of the duration leaves room for rounding in the summed time.
        for (var i = 0; i < 61; i++)
        {
            world.Step(1, Frame);
            highest = MathF.Max(highest, node.Position.Y);
            // Seen from above the path is a straight line towards the target.
            Assert.Equal(node.Position.X * 6f / 8f, node.Position.Z, 3);
        }

        Assert.Equal(new Vector3(8, 1, 6), landed);
        // Start and target are both at height 1, so a jump of 10 peaks at 11.
        Assert.Equal(11f, highest, 1);
    }

    [Fact]
    public void Stopping_a_target_stops_all_of_its_animations_and_only_its_own()
    {
        var (world, node) = Setup();
        var other = world.CreateObject("other").Node;
        var callbacks = 0;
        node.MoveTo(new Vector3(5, 0, 0), 1f).WhenDone(() => callbacks++);
        node.ScaleTo(2f, 1f).WhenDone(() => callbacks++);
        node.RotateTo(new Vector3(0, 90, 0), 1f).WhenDone(() => callbacks++);
        other.MoveTo(new Vector3(5, 0, 0), 1f);
        world.Step(10, Frame);
        var frozenAt = node.Position;

        // Stopping by object reaches the animations started on its node and returns how many were
        // stopped.
        Assert.Equal(3, Tweens.Stop(node.Object));
        world.Step(60, Frame);

        Assert.Equal(frozenAt, node.Position);
        Assert.Equal(0, callbacks);
        Assert.False(Tweens.IsAnimating(node));
        // Seventy frames have passed, more than the one second this move needs, so the untouched
        // node has arrived.
        Assert.Equal(5f, other.Position.X);
    }

    [Fact]
    public void Stopping_with_completion_jumps_to_the_ends_and_runs_each_callback_once()
    {
        var (world, node) = Setup();
        var callbacks = 0;
        node.MoveTo(new Vector3(5, 0, 0), 1f).WhenDone(() => callbacks++);
        // Still in its delay when stopped, so completing must also finish an animation that has
        // not begun to move.
        node.ScaleTo(2f, 1f).WithDelay(3f).WhenDone(() => callbacks++);
        world.Step(5, Frame);

        Tweens.Stop(node, complete: true);
        // Runs well past both durations, so a callback that fired a second time would show in the
        // count.
        world.Step(120, Frame);

        Assert.Equal(new Vector3(5, 0, 0), node.Position);
        Assert.Equal(new Vector3(2f), node.LocalScale);
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void A_stopped_handle_does_nothing_even_after_its_slot_is_reused()
    {
        var (world, node) = Setup();
        var first = node.MoveTo(new Vector3(5, 0, 0), 1f);
        first.Stop();
        world.Step(1, Frame); // the slot goes back to the pool
        var second = node.MoveTo(new Vector3(-5, 0, 0), 0.5f).WithEase(Ease.Linear);

        // If the old handle still reached the reused slot, this would stop the second move and
        // leave the node at 0 instead of -5.
        first.Stop();
        first.WithEase(Ease.InBounce);
        world.Step(30, Frame);

        Assert.False(first.IsActive);
        Assert.Equal(-5f, node.Position.X);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void An_animation_of_a_destroyed_object_ends_quietly()
    {
        var world = TestWorld.Create(out var log);
        var obj = world.CreateObject("doomed");
        var done = false;
        obj.Node.MoveTo(new Vector3(5, 0, 0), 1f).WhenDone(() => done = true);
        var holder = new float[1];
        var component = obj.Add<Marker>();
        // The value lives outside the scene, so only the component used as key ties this animation
        // to the object's life.
        Tweens.Animate(component, () => holder[0], v => holder[0] = v, 1f, 1f);
        world.Step(5, Frame);

        obj.Destroy();
        // Goes past the one-second duration, so an animation that survived the destruction would
        // have run its callback by now.
        world.Step(90, Frame);

        Assert.False(done);
        Assert.Equal(0, Tweens.For(world).ActiveCount);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_setter_that_throws_stops_its_animation_with_an_error_and_the_others_go_on()
    {
        var world = TestWorld.Create(out var log);
        var node = world.CreateObject("n").Node;
        var key = new object();
        var tweens = world.GetSystem<TweenSystem>();
        // A plain object leads to no world, so this goes through the system of a particular world
        // and not the static form.
        tweens.Animate(key, () => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        node.MoveTo(new Vector3(1, 0, 0), 0.5f);

        world.Step(40, Frame);

        Assert.Equal(1f, node.Position.X);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("gone"));
        Assert.False(tweens.IsAnimating(key));
    }

    [Fact]
    public void Generic_values_animate_through_their_delegates_and_stop_by_their_key()
    {
        var world = TestWorld.Create();
        var alpha = 0f;
        var anchored = Vector2.Zero;
        var slider = new object();
        var sliderValue = 0f;
        var image = new object();
        var tweens = world.GetSystem<TweenSystem>();
        tweens.Animate(image, () => alpha, v => alpha = v, 1f, 0.3f).WithEase(Ease.Linear);
        // Shares its key with the animation above: a key may carry several animations, even of
        // different value types.
        tweens.Animate(image, () => anchored, v => anchored = v, new Vector2(10, -20), 0.3f).WithEase(Ease.Linear);
        tweens.Animate(slider, () => sliderValue, v => sliderValue = v, 0.4f, 1f);

        world.StepSeconds(0.3f, Frame);
        Assert.Equal(1f, alpha);
        Assert.Equal(new Vector2(10, -20), anchored);

        tweens.Stop(slider);
        var frozen = sliderValue;
        world.StepSeconds(1f, Frame);
        Assert.Equal(frozen, sliderValue);
        // With the default OutQuad, 0.3 s of 1 s gives 1 - 0.7 * 0.7 = 0.51 of the way, about 0.2.
        // The range shows that the slider was stopped in mid-course, not before it began or after
        // it ended.
        Assert.InRange(frozen, 0.01f, 0.39f);
    }

    [Fact]
    public void A_relative_move_ends_at_its_offset_from_the_start()
    {
        var (world, node) = Setup();
        node.LocalPosition = new Vector3(2, 3, 4);
        node.MoveLocalTo(new Vector3(1, -1, 0), 0.2f).AsRelative();
        world.StepSeconds(0.25f, Frame);
        // The given vector is an offset here: (2, 3, 4) + (1, -1, 0) = (3, 2, 4).
        Assert.Equal(new Vector3(3, 2, 4), node.LocalPosition);
    }

    [Fact]
    public void A_key_outside_any_scene_is_refused_by_the_static_form_rather_than_sent_to_some_world()
    {
        // Makes sure a world exists that a careless fallback could pick.
        TestWorld.Create();
        Assert.Throws<ArgumentException>(() => Tweens.Animate(new object(), () => 0f, _ => { }, 1f, 1f));
    }

    [Fact]
    public void Additive_moves_of_one_value_add_up()
    {
        var world = TestWorld.Create();
        var coin = Vector2.Zero;
        var key = new object();
        var tweens = world.GetSystem<TweenSystem>();
        tweens.Animate(key, () => coin, v => coin = v, new Vector2(30, 0), 0.2f).AsAdditive();
        // Both animations write the whole vector, so each may add only its own change; setting
        // absolute values would wipe out the other's axis. They also end at different times, 0.2
        // and 0.5 s.
        tweens.Animate(key, () => coin, v => coin = v, new Vector2(0, -40), 0.5f).AsAdditive().WithEase(Ease.InOutBack);
        world.StepSeconds(0.6f, Frame);
        Assert.Equal(30f, coin.X, 4);
        Assert.Equal(-40f, coin.Y, 4);
    }

    [Fact]
    public void A_rotation_turns_to_the_given_euler_angles()
    {
        var (world, node) = Setup();
        node.RotateTo(new Vector3(62, 0, 0), 0.75f).WithEase(Ease.Linear);
        // Thirty steps of 0.0125 s make 0.375 s, half of the duration, hence 31 of 62 degrees.
        world.Step(30, 0.0125f);
        Assert.Equal(31f, node.EulerAngles.X, 2);
        world.StepSeconds(0.5f, Frame);
        Assert.Equal(62f, node.EulerAngles.X, 3);
    }

    [Theory]
    [InlineData(LoopStyle.Restart, 3, 1f)]
    [InlineData(LoopStyle.BackAndForth, 2, 0f)]
    [InlineData(LoopStyle.BackAndForth, 3, 1f)]
    public void Cycles_end_where_their_style_says_and_call_back_once(LoopStyle style, int cycles, float expectedEnd)
    {
        var (world, node) = Setup();
        var done = 0;
        var passedBack = false;
        node.MoveLocalTo(new Vector3(1, 0, 0), 0.1f).WithEase(Ease.Linear).Cycles(cycles, style).WhenDone(() => done++);
        for (var i = 0; i < 60; i++)
        {
            world.Step(1, 0.01f);
            // X is also below 0.3 early in the first cycle, so those steps are left out. Later,
            // going back gets there near 0.18 s, and restarting does so early in the third cycle,
            // near 0.21 s.
            if (done == 0 && i > 12 && node.LocalPosition.X < 0.3f) passedBack = true;
        }
        Assert.Equal(1, done);
        Assert.Equal(expectedEnd, node.LocalPosition.X, 4);
        Assert.True(passedBack);
    }

    [Fact]
    public void Endless_cycles_run_until_stopped()
    {
        var (world, node) = Setup();
        var handle = node.ScaleTo(2f, 0.1f).Cycles(-1, LoopStyle.BackAndForth);
        // Fifty times the length of one cycle, far beyond any single run.
        world.StepSeconds(5f, Frame);
        Assert.True(handle.IsActive);
        handle.Stop();
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_animation_of_the_same_node()
    {
        var (world, node) = Setup();
        // The second animation starts on the same node while the first is still being finished, so
        // finishing must neither drop the new one nor end it. The chain takes 0.3 s of the 0.5 s
        // stepped.
        node.ScaleTo(1.1f, 0.1f).WhenDone(() => node.ScaleTo(0f, 0.2f).WhenDone(() => node.Object.SetActive(false)));
        world.StepSeconds(0.5f, Frame);
        Assert.Equal(Vector3.Zero, node.LocalScale);
        Assert.False(node.Object.ActiveSelf);
    }

    [Fact]
    public void Bad_arguments_are_refused_clearly()
    {
        var (_, node) = Setup();
        Assert.Throws<ArgumentOutOfRangeException>(() => node.MoveTo(Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.PunchScale(Vector3.One, 1f, vibrations: 0));
        // NaN makes comparisons such as "less than zero" false, so a plain range check would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => node.MoveTo(Vector3.One, 1f).WithDelay(float.NaN));
        // Zero cycles are refused, while -1 is accepted and means endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => node.MoveTo(Vector3.One, 1f).Cycles(0));
    }

    /// <summary>
    /// Needs no behaviour: it only serves as an animation key that is destroyed with its object.
    /// </summary>
    private sealed class Marker : Component
    {
    }
}
