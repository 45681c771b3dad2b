/*
 * Covers Chronos, which runs callbacks after a delay in scaled or real time. A request creates a
 * hidden scheduler object in the world if there is none, and the callbacks then complete while the
 * world is stepped. Every test makes its own world on a manual clock, so time moves only through
 * Step and the delays can be counted in frames. The cases go from creation and ordering to
 * destroyed, duplicate and failing participants.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class ChronosTests
{
    /// <summary>
    /// Ten frames make one second. The tests stop a frame short of a delay or go past it, so that
    /// rounding in the summed frame times cannot decide the result.
    /// </summary>
    private const float Frame = 0.1f;

    [Fact]
    public void First_request_creates_one_hidden_scheduler_and_logs_its_start_once()
    {
        var world = CoreWorld.Create(out var log);

        // One request of either kind, to show that both share a single scheduler and that the
        // second logs nothing.
        Chronos.WaitOnRealtimeSecond(world, () => { }, 1);
        Chronos.WaitOnSecond(world, () => { }, 1);

        var holder = world.Scene.FindObject(Chronos.ObjectName);
        Assert.NotNull(holder);
        Assert.True(holder.HiddenFromHierarchy);
        Assert.False(holder.KeepAcrossScenes);
        Assert.Equal(1, world.Scene.CountObjects());
        Assert.Equal(["Chronos usage detected!!", "Chronos Init..."], log.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void Scaled_call_waits_out_a_zero_time_scale_while_a_real_time_call_completes()
    {
        var world = CoreWorld.Create(out _);
        // With a scale of 0 scaled time stands still, while real time goes on with the frames.
        world.Time.TimeScale = 0;
        var scaledDone = false;
        var realDone = false;

        Chronos.WaitOnSecond(world, () => scaledDone = true, 1);
        Chronos.WaitOnRealtimeSecond(world, () => realDone = true, 1);
        // 0.9 s is short of the 1 s delay; two more frames make 1.1 s.
        world.Step(9, Frame);
        Assert.False(realDone);
        world.Step(2, Frame);

        Assert.True(realDone);
        Assert.False(scaledDone);

        // Five more seconds of frames add nothing to the scaled wait. It needs its full second
        // after the scale returns to 1, hence 11 frames.
        world.Step(50, Frame);
        Assert.False(scaledDone);
        world.Time.TimeScale = 1;
        world.Step(11, Frame);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Calls_complete_in_the_order_their_delays_expire()
    {
        var world = CoreWorld.Create(out _);
        var order = new List<string>();

        Chronos.WaitOnSecond(world, () => order.Add("1 s"), 1f);
        Chronos.WaitOnSecond(world, () => order.Add("0.5 s"), 0.5f);
        Chronos.WaitOnRealtimeSecond(world, () => order.Add("0.7 s real"), 0.7f);
        // A zero delay does not run the callback inside the request; it waits for the next step,
        // as the empty list below shows.
        Chronos.WaitOnSecond(world, () => order.Add("0 s"), 0f);
        Assert.Empty(order);

        world.Step(1, Frame);
        Assert.Equal(["0 s"], order);
        world.Step(15, Frame);

        Assert.Equal(["0 s", "0.5 s", "0.7 s real", "1 s"], order);
    }

    [Fact]
    public void Init_done_is_logged_once_at_the_first_completion()
    {
        var world = CoreWorld.Create(out var log);
        Chronos.WaitOnSecond(world, () => { }, 0.2f);
        Chronos.WaitOnSecond(world, () => { }, 0.4f);

        // Time reaches 0.3 s, past the first call only. The next three frames reach 0.6 s and
        // complete the second, which must not log again.
        world.Step(3, Frame);
        Assert.True(Chronos.InitDoneIn(world));
        world.Step(3, Frame);

        Assert.Single(log.TextsAt(LogLevel.Info), "Chronos Init Done!");
    }

    [Fact]
    public void Call_runs_although_the_requesting_object_is_gone()
    {
        var world = CoreWorld.Create(out _);
        var requester = world.CreateObject("Screen");
        var done = false;

        Chronos.WaitOnSecond(world, () => done = true, 0.3f);
        // The request takes only the world, so the scheduler holds the call and the requester's
        // life does not matter.
        requester.Destroy();
        world.Step(5, Frame);

        Assert.True(done);
    }

    [Fact]
    public void Destroyed_scheduler_drops_its_calls_and_a_new_request_makes_a_new_one()
    {
        var world = CoreWorld.Create(out _);
        var dropped = false;
        Chronos.WaitOnSecond(world, () => dropped = true, 0.3f);
        var first = Chronos.InstanceIn(world)!;
        // The pending call goes with the scheduler. The later 0.5 s would be enough for the
        // dropped callback to fire if it had been carried over to the new one.
        first.Object.Destroy();
        world.Step(1, Frame);

        var done = false;
        Chronos.WaitOnSecond(world, () => done = true, 0.3f);
        world.Step(5, Frame);

        Assert.False(dropped);
        Assert.True(done);
        Assert.NotSame(first, Chronos.InstanceIn(world));
    }

    [Fact]
    public void A_second_scheduler_added_by_hand_removes_itself()
    {
        var world = CoreWorld.Create(out _);
        // Makes the rightful scheduler first, so the stray is certain to be the second.
        Chronos.CheckInit(world);
        var stray = world.CreateObject("Stray");
        stray.Add<Chronos>();
        world.Step(1, Frame);

        Assert.True(stray.IsDestroyed);
        Assert.NotSame(stray, Chronos.InstanceIn(world)!.Object);
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_others_still_run()
    {
        var world = CoreWorld.Create(out var log);
        var done = false;
        // Expires before the other call, so its exception comes while that call is still pending.
        Chronos.WaitOnSecond(world, () => throw new InvalidOperationException("screen broke"), 0.1f);
        Chronos.WaitOnSecond(world, () => done = true, 0.2f);

        world.Step(4, Frame);

        Assert.True(done);
        Assert.True(log.Contains(LogLevel.Error, "screen broke"));
    }
}
