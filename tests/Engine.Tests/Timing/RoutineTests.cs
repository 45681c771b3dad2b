/*
 * Pins down when routines resume, in what order, and how they end, by stepping a manual-clock
 * world and reading what the routines wrote. Host supplies the routines and keeps the record: its
 * iterators add labels to Log around their waits, and Ping counts delayed calls. A test starts
 * routines, moves time with Step or StepSeconds, then compares Log, Calls or the handles'
 * IsRunning. Since starting a routine runs it to its first wait, "begin" labels appear before any
 * step, and an "end" label shows that the wait was seen out.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Entries are added in the order the routines run, so comparing the whole list checks
        /// order as well as presence.
        /// </summary>
        public readonly List<string> Log = new();
        public int Calls;

        public void Ping() => Calls++;

        /// <summary>
        /// Writes to the Log of the host whose method was called, whichever component starts the
        /// routine. The end label is missing if the routine is stopped during its wait.
        /// </summary>
        public IEnumerator<Wait> Waits(Wait wait, string label)
        {
            Log.Add($"{label}:begin");
            yield return wait;
            Log.Add($"{label}:end");
        }

        public IEnumerator<Wait> Outer()
        {
            Log.Add("outer:begin");
            yield return Wait.For(Inner());
            Log.Add("outer:end");
        }

        private IEnumerator<Wait> Inner()
        {
            Log.Add("inner:begin");
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            Log.Add("inner:end");
        }
    }

    private static (World World, Host Host) Setup()
    {
        var world = TestWorld.Create();
        var host = world.CreateObject("host").Add<Host>();
        return (world, host);
    }

    [Fact]
    public void Scaled_waits_pause_with_the_time_scale_while_real_waits_go_on()
    {
        var (world, host) = Setup();
        world.Time.TimeScale = 0;
        host.StartRoutine(host.Waits(Wait.Seconds(0.5f), "scaled"));
        host.StartRoutine(host.Waits(Wait.RealSeconds(0.5f), "real"));

        // The real wait is due at 0.5 s: 0.4 s is too early, and 0.4 + 0.2 = 0.6 s is past it.
        world.StepSeconds(0.4f);
        Assert.DoesNotContain("real:end", host.Log);
        world.StepSeconds(0.2f);
        Assert.Contains("real:end", host.Log);
        world.StepSeconds(5f);
        Assert.DoesNotContain("scaled:end", host.Log);

        world.Time.TimeScale = 1;
        // The 5.6 s spent at scale zero counted for nothing, so the scaled wait still needs its
        // full 0.5 s: 0.45 is short of it and 0.55 is enough.
        world.StepSeconds(0.45f);
        Assert.DoesNotContain("scaled:end", host.Log);
        world.StepSeconds(0.1f);
        Assert.Contains("scaled:end", host.Log);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_a_nested_one_runs_to_its_end()
    {
        var (world, host) = Setup();
        host.StartRoutine(host.Outer());
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, host.Log);
        // This step only takes Inner from its first wait to its second, so nothing is logged. The
        // next one ends Inner, and Outer goes on within that same frame.
        world.Step(1);
        Assert.Equal(2, host.Log.Count);
        world.Step(1);
        Assert.Equal(new[] { "outer:begin", "inner:begin", "inner:end", "outer:end" }, host.Log);
    }

    [Fact]
    public void Stopping_a_finished_handle_leaves_the_routines_started_after_it_alone()
    {
        // Finished routines hand their inner stack to later ones; an old handle must not reach it.
        var (world, host) = Setup();
        var first = host.StartRoutine(host.Waits(Wait.NextFrame, "first"));
        world.Step(1);
        Assert.False(first.IsRunning);
        var stopped = host.StartRoutine(host.Waits(Wait.NextFrame, "stopped"));
        host.StopRoutine(stopped);
        var later = host.StartRoutine(host.Outer());

        // One handle ended by itself and the other was stopped. Neither may touch the nested
        // routine now running, which needs two frames to reach "outer:end".
        host.StopRoutine(first);
        host.StopRoutine(stopped);
        world.Step(2);

        Assert.True(!later.IsRunning && host.Log[^1] == "outer:end", string.Join(", ", host.Log));
        Assert.Equal(new[] { "first:begin", "first:end", "stopped:begin", "outer:begin", "inner:begin", "inner:end", "outer:end" }, host.Log);
    }

    [Fact]
    public void Old_handles_cannot_stop_or_see_the_routines_that_reuse_their_records()
    {
        var (world, host) = Setup();
        // Fifty at once leave many finished records behind, so the next batch has plenty to reuse.
        var old = Enumerable.Range(0, 50).Select(i => host.StartRoutine(host.Waits(Wait.NextFrame, "old" + i))).ToList();
        world.Step(2);
        Assert.All(old, h => Assert.False(h.IsRunning));

        // The finished records now serve new routines, on another object too.
        var other = world.CreateObject("other").Add<Host>();
        // Starters alternate between two components, but the iterators all come from host.Waits,
        // so the fifty end labels land in host.Log even for routines that other owns.
        var fresh = Enumerable.Range(0, 50).Select(i => (i % 2 == 0 ? host : other).StartRoutine(host.Waits(Wait.Seconds(1f), "new" + i))).ToList();
        foreach (var h in old) host.StopRoutine(h);
        Assert.All(old, h => Assert.False(h.IsRunning));
        Assert.All(fresh, h => Assert.True(h.IsRunning));
        // A finished handle still names the object it was started on, even though its record may
        // now serve another.
        Assert.Equal(host.Object, old[0].Owner);

        world.StepSeconds(1.1f);
        Assert.Equal(50, host.Log.Count(l => l.StartsWith("new") && l.EndsWith(":end")));
        // A default handle belongs to no routine: it reads as not running, and stopping it does
        // nothing.
        Assert.False(default(RoutineHandle).IsRunning);
        host.StopRoutine(default(RoutineHandle));
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started_after_others_finish_between_them()
    {
        var (world, host) = Setup();
        var handles = new List<RoutineHandle>();
        for (var i = 0; i < 40; i++) handles.Add(host.StartRoutine(Ticks(host, "r" + i)));
        // Stops 0, 3, 6 up to 39, which is 14 of the 40, leaving gaps all through the list that
        // later starts must not fill out of order.
        for (var i = 0; i < 40; i += 3) host.StopRoutine(handles[i]);
        world.Step(1);
        for (var i = 40; i < 45; i++) handles.Add(host.StartRoutine(Ticks(host, "r" + i)));
        // Drops the labels from the step before, so the list holds one frame only: 26 survivors
        // followed by the 5 new routines, 31 labels in start order.
        host.Log.Clear();
        world.Step(1);

        var expected = Enumerable.Range(0, 45).Where(i => i >= 40 || i % 3 != 0).Select(i => "r" + i);
        Assert.Equal(expected, host.Log);
    }

    [Fact]
    public void Routines_that_stop_others_as_their_object_ends_them_leave_its_list_whole()
    {
        var (world, host) = Setup();
        var other = world.CreateObject("other").Add<Host>();
        var sibling = host.StartRoutine(host.Waits(Wait.Seconds(5f), "sibling"));
        RoutineHandle elsewhere = default;
        // Ending this routine runs its callback while the object is still ending its others. The
        // callback stops a sibling from the same list and starts a routine elsewhere, so the list
        // changes under the loop that walks it.
        host.StartRoutine(Cleanup(() => { host.StopRoutine(sibling); elsewhere = other.StartRoutine(other.Waits(Wait.NextFrame, "elsewhere")); }));
        var third = host.StartRoutine(host.Waits(Wait.Seconds(5f), "third"));

        host.Object.SetActive(false);
        Assert.False(sibling.IsRunning);
        Assert.False(third.IsRunning);
        Assert.True(elsewhere.IsRunning);

        host.Object.SetActive(true);
        // A new routine and a delayed call on the same object show that its bookkeeping still
        // works after the nested stops.
        var again = host.StartRoutine(host.Waits(Wait.NextFrame, "again"));
        host.CallAfter(nameof(Host.Ping), 0.01f);
        world.Step(2);
        Assert.False(again.IsRunning);
        Assert.Contains("again:end", host.Log);
        Assert.Contains("elsewhere:end", other.Log);
        Assert.Equal(1, host.Calls);
        Assert.False(host.IsCalling(nameof(Host.Ping)));
    }

    /// <summary>
    /// Never finishes by itself. The finally block runs when the suspended iterator is disposed,
    /// which is how a test gets code to run in the middle of a stop. It must have reached its first
    /// yield, or disposing it would skip the block.
    /// </summary>
    private static IEnumerator<Wait> Cleanup(Action atEnd)
    {
        try
        {
            while (true) yield return Wait.NextFrame;
        }
        finally
        {
            atEnd();
        }
    }

    [Fact]
    public void Delayed_calls_wait_their_time_stop_with_their_object_and_old_handles_miss_reused_ones()
    {
        var (world, host) = Setup();
        var other = world.CreateObject("other").Add<Host>();
        // The component comes in as an argument, so one static delegate serves both host and other
        // without capturing either.
        Action<Component> ping = static c => ((Host)c).Ping();

        var early = host.CallAfter(ping, 0.2f);
        // The call is due at 0.2 s: 0.15 s is too early, 0.25 s is past it.
        world.StepSeconds(0.15f);
        Assert.Equal(0, host.Calls);
        world.StepSeconds(0.1f);
        Assert.Equal(1, host.Calls);
        Assert.False(early.IsRunning);

        var cut = host.CallAfter(ping, 0.1f);
        host.Object.SetActive(false);
        // Switching the object back on must not revive the call that was cut.
        host.Object.SetActive(true);
        Assert.False(cut.IsRunning);

        // Both finished calls are reused now; stopping by the old handles reaches neither.
        var later = other.CallAfter(ping, 0.1f);
        var last = host.CallAfter(ping, 0.1f);
        host.StopRoutine(early);
        host.StopRoutine(cut);
        world.StepSeconds(0.15f);
        Assert.Equal(1, other.Calls);
        // Two calls in all, from early and last. A revived cut would make three, and an old handle
        // that reached last would leave one.
        Assert.Equal(2, host.Calls);
        Assert.False(later.IsRunning || last.IsRunning);
    }

    /// <summary>
    /// Logs only after a resume, so starting it adds nothing and each later frame adds one label.
    /// </summary>
    private static IEnumerator<Wait> Ticks(Host host, string label)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            host.Log.Add(label);
        }
    }

    [Fact]
    public void Waits_of_every_kind_that_fall_due_in_one_frame_resume_in_start_order()
    {
        var (world, host) = Setup();
        var open = false;
        // Each pair falls due in the frame after the first 0.3 s, whatever it waits for and however long each step is.
        Func<string, IEnumerator<Wait>>[] kinds =
        {
            label => Twice(host, label, Wait.Seconds(0.15f)),
            label => host.Waits(Wait.Seconds(0.3f), label),
            label => host.Waits(Wait.RealSeconds(0.3f), label),
            label => host.Waits(Wait.Until(() => open), label),
            label => Twice(host, label, Wait.Seconds(0.1f), Wait.Seconds(0.2f)),
        };
        // Since 3 and 5 share no factor, the index runs 0, 3, 1, 4, 2 and repeats. Each kind is
        // used four times and neighbours differ, so resuming kind by kind would break the expected
        // order.
        for (var i = 0; i < 20; i++) host.StartRoutine(kinds[(i * 3) % kinds.Length]("r" + i));
        // Seventeen steps stay short of 0.3 s and the eighteenth reaches it, which holds for a
        // default step of about 1/60 s.
        world.Step(17);
        Assert.DoesNotContain(host.Log, l => l.EndsWith(":end"));
        open = true;
        // Started last and due in the same frame as the rest, so it has to come after all twenty.
        host.StartRoutine(host.Waits(Wait.NextFrame, "late"));
        world.Step(1);

        Assert.Equal(Enumerable.Range(0, 20).Select(i => "r" + i + ":end").Append("late:end"), host.Log.Where(l => l.EndsWith(":end")));
    }

    /// <summary>
    /// Without a second wait the first is used twice, so 0.15 s becomes 0.3 s in two parts.
    /// </summary>
    private static IEnumerator<Wait> Twice(Host host, string label, Wait first, Wait? second = null)
    {
        yield return first;
        yield return second ?? first;
        host.Log.Add(label + ":end");
    }

    [Fact]
    public void A_wait_for_no_time_made_during_a_frame_resumes_in_the_next_one()
    {
        var (world, host) = Setup();
        var starter = world.CreateObject("starter").Add<ZeroWaitStarter>();
        starter.Host = host;
        world.Step(1);
        // Filed during the frame, before the routines' pass: it waits that pass out.
        Assert.Equal(["zero:begin"], host.Log);
        world.Step(1);
        Assert.Equal(["zero:begin", "zero:end"], host.Log);
    }

    private sealed class ZeroWaitStarter : Component
    {
        public Host? Host;
        private int frames;

        protected internal override void OnFrame()
        {
            // Starts the routine in the first frame only; a second start would add another
            // "zero:begin" and spoil the comparison.
            if (++frames == 1) Host!.StartRoutine(Host.Waits(Wait.Seconds(0f), "zero"));
        }
    }

    [Fact]
    public void A_condition_that_throws_stops_its_routine_with_an_error_and_the_others_go_on()
    {
        var world = TestWorld.Create(out var log);
        var host = world.CreateObject("host").Add<Host>();
        // The exception comes from the condition, not the routine's body, and is reported in the
        // log instead of leaving Step.
        var broken = host.StartRoutine(host.Waits(Wait.Until(() => throw new InvalidOperationException("bad check")), "broken"));
        host.StartRoutine(host.Waits(Wait.NextFrame, "after"));

        world.Step(2);

        Assert.False(broken.IsRunning);
        Assert.Contains("after:end", host.Log);
        Assert.DoesNotContain("broken:end", host.Log);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad check"));
    }

    [Fact]
    public void Routines_due_after_one_whose_end_throws_out_of_the_frame_still_resume()
    {
        var (world, host) = Setup();
        // Started first so that it fails before the turn of "after" in the same frame.
        host.StartRoutine(new EndThrows());
        host.StartRoutine(host.Waits(Wait.NextFrame, "after"));

        // Unlike a failing condition, a failing Dispose leaves Step as an exception and cuts the
        // frame short. The routine not yet reached must stay filed, so the next step resumes it.
        Assert.Throws<InvalidOperationException>(() => world.Step(1));
        Assert.DoesNotContain("after:end", host.Log);
        world.Step(1);
        Assert.Contains("after:end", host.Log);
    }

    /// <summary>Waits a frame, then ends, and throws as it is put away.</summary>
    private sealed class EndThrows : IEnumerator<Wait>
    {
        private int steps;
        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;
        /// <summary>
        /// True on the first call, when steps goes from 0 to 1, and false on the second, which ends
        /// the routine.
        /// </summary>
        public bool MoveNext() => steps++ == 0;
        public void Reset() { }
        public void Dispose()
        {
            // Throws only after the second MoveNext, so disposing it before it has ended is quiet.
            if (steps > 1) throw new InvalidOperationException("cannot put away");
        }
    }

    [Fact]
    public void Long_waits_of_routines_stopped_early_do_not_pile_up()
    {
        var (world, host) = Setup();
        for (var frame = 0; frame < 100; frame++)
        {
            // None of these waits falls due during the test, so stopped ones cannot leave by
            // expiring. The remainder spreads them over 20 due times, from 1000 to 1019 s.
            var handles = Enumerable.Range(0, 100).Select(i => host.StartRoutine(host.Waits(Wait.Seconds(1000f + i % 20), "long"))).ToList();
            world.Step(1);
            foreach (var h in handles) host.StopRoutine(h);
        }
        var kept = host.StartRoutine(host.Waits(Wait.Seconds(0.5f), "kept"));
        world.Step(1);

        // In all, 10,000 long waits were filed, with at most 100 live at once. The upper bound
        // allows some stale ones to linger but not to grow with the frames; the lower bound is the
        // kept wait, still pending.
        Assert.InRange(world.Routines.ScaledTimersFiled, 1, 2100);
        world.StepSeconds(0.5f);
        Assert.False(kept.IsRunning);
        Assert.Contains("kept:end", host.Log);
    }

    [Fact]
    public void Routines_that_end_after_their_waits_leave_no_stale_timers_behind()
    {
        var (world, host) = Setup();
        // Many routines see their waits out and end, as effects and delayed calls do all through a fight.
        for (var i = 0; i < 3000; i++) host.StartRoutine(host.Waits(Wait.Seconds(0.1f), "short"));
        world.StepSeconds(0.5f);
        // Then a few waits are cut short among many that go on: too few stale ones to be worth clearing.
        var waiting = Enumerable.Range(0, 1500).Select(_ => host.StartRoutine(host.Waits(Wait.Seconds(100f), "long"))).ToList();
        world.Step(1);
        foreach (var h in waiting.Take(500)) host.StopRoutine(h);

        // The 1000 live waits and the 500 stopped ones are all still filed, and none of the 3000
        // short ones. Had those finished waits been counted as stale, they could have set off a
        // clearing and lowered this number.
        Assert.Equal(1500, world.Routines.ScaledTimersFiled);
    }

    [Fact]
    public void Physics_waits_resume_on_physics_steps_only()
    {
        var (world, host) = Setup();
        host.StartRoutine(host.Waits(Wait.NextPhysicsStep, "step"));
        // The first 0.01 s brings no physics step and the second does, so this relies on a physics
        // step longer than 0.01 s and no longer than 0.02 s.
        world.Step(1, 0.01f);
        Assert.DoesNotContain("step:end", host.Log);
        world.Step(1, 0.01f);
        Assert.Contains("step:end", host.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped_by_handle()
    {
        var (world, host) = Setup();
        var byDeactivation = host.StartRoutine(host.Waits(Wait.NextFrame, "a"));
        host.Object.SetActive(false);
        host.Object.SetActive(true);
        var byHandle = host.StartRoutine(host.Waits(Wait.NextFrame, "b"));
        host.StopRoutine(byHandle);
        var byDestruction = host.StartRoutine(host.Waits(Wait.Seconds(1), "c"));
        host.Object.Destroy();
        // Goes past the one-second wait of "c", so its missing end label comes from the
        // destruction and not from too little time.
        world.StepSeconds(2);

        Assert.False(byDeactivation.IsRunning);
        Assert.False(byHandle.IsRunning);
        Assert.False(byDestruction.IsRunning);
        Assert.Equal(new[] { "a:begin", "b:begin", "c:begin" }, host.Log);
    }

    [Fact]
    public void Calls_by_name_wait_their_delay_then_repeat_until_cancelled()
    {
        var (world, host) = Setup();
        // Calls fall at 1.0, 1.5 and 2.0 s. The checks at 0.9, 1.1 and 2.1 s therefore expect 0, 1
        // and 3.
        host.CallRepeating(nameof(Host.Ping), delay: 1f, interval: 0.5f);
        world.StepSeconds(0.9f);
        Assert.Equal(0, host.Calls);
        world.StepSeconds(0.2f);
        Assert.Equal(1, host.Calls);
        world.StepSeconds(1.0f);
        Assert.Equal(3, host.Calls);
        Assert.True(host.IsCalling(nameof(Host.Ping)));

        host.CancelCalls(nameof(Host.Ping));
        world.StepSeconds(2f);
        Assert.Equal(3, host.Calls);
        Assert.False(host.IsCalling(nameof(Host.Ping)));
    }

    [Fact]
    public void A_call_to_a_missing_method_is_an_error_not_a_crash()
    {
        var world = TestWorld.Create(out var log);
        var host = world.CreateObject("host").Add<Host>();
        host.CallAfter("NoSuchMethod", 0.1f);
        // Steps past the delay before reading the log, so the error may be raised at the request
        // or when the call falls due.
        world.StepSeconds(0.5f);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod"));
    }
}
