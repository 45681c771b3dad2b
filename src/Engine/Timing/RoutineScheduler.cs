namespace RouteSiege.Engine;

/// <summary>
/// Runs the world's routines. A routine runs at once up to its first wait; after that it is resumed
/// in the phase its wait belongs to: physics waits after each physics step, every other wait after
/// the components' frame callbacks. Within a phase routines resume in the order they were started.
/// </summary>
internal sealed class RoutineScheduler
{
    private const int SpareRunsKept = 4096;

    private readonly World world;
    // Each wait is filed where its phase finds it without reading the others: a battle keeps thousands of
    // routines waiting out their seconds and resumes a few hundred a frame, so a pass reads only what is due.
    private readonly List<Pending> stepWaits = new();
    private readonly List<Pending> frameWaits = new();
    private readonly TimerQueues scaledTimers = new();
    private readonly TimerQueues realTimers = new();
    // The due runs of each pass, sorted into start order; one list a depth, as a routine may run a nested frame.
    private readonly List<List<Due>> dueByDepth = new();
    private readonly List<Due> carriedSteps = new();
    private readonly List<Due> carriedFrames = new();
    private int phaseDepth;
    private int passDepth;
    private long nextSequence;
    private int running;
    // Finished runs are reused only after the pass that may still be inside them has ended.
    private readonly List<RoutineRun> retiring = new();
    private readonly Stack<RoutineRun> spare = new();
    private readonly Stack<DelayedCall> spareCalls = new();

    public RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines running now.</summary>
    public int Count => running;

    /// <summary>Waits of scaled seconds held, those of routines stopped meanwhile among them.</summary>
    internal int ScaledTimersFiled => scaledTimers.Filed;

    public RoutineHandle Start(SceneObject owner, IEnumerator<Wait> routine, string? callName = null, Component? callComponent = null)
    {
        if (!owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"A routine was started on \"{owner.Name}\", which is inactive or destroyed; it does not run.");
            routine.Dispose();
            return new RoutineHandle(owner, null);
        }
        var run = spare.Count > 0 ? spare.Pop() : new RoutineRun(this);
        run.Generation++;
        run.IsRunning = true;
        run.Owner = owner;
        run.CallName = callName;
        run.CallComponent = callComponent;
        run.Sequence = nextSequence++;
        run.Kind = WaitKind.Finished;
        run.Push(routine);
        running++;
        owner.AddRoutine(run);
        var handle = new RoutineHandle(owner, run);
        Advance(run);
        return handle;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="target"/> after <paramref name="delay"/> scaled seconds, as a routine of its object.</summary>
    public RoutineHandle CallAfter(Component target, Action<Component> callback, float delay)
    {
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall(this);
        call.Lend(callback, target, delay);
        return Start(target.Object, call);
    }

    internal void TakeBack(DelayedCall call)
    {
        if (spareCalls.Count < SpareRunsKept) spareCalls.Push(call);
    }

    public void Stop(RoutineHandle handle)
    {
        var run = handle.LiveRun;
        if (run is null) return;
        Finish(run);
        run.Owner.RemoveRoutine(run);
    }

    internal void Stop(RoutineRun run)
    {
        if (!run.IsRunning) return;
        Finish(run);
        run.Owner.RemoveRoutine(run);
    }

    /// <summary>Ends a run where it stands; its owner's list is the caller's to tidy.</summary>
    internal void Finish(RoutineRun run)
    {
        if (!run.IsRunning) return;
        run.IsRunning = false;
        while (run.Top is not null)
        {
            run.Pop().Dispose();
        }
        run.Condition = null;
        // Whatever is filed for its wait no longer matches it.
        if (run.Kind == WaitKind.ScaledSeconds) scaledTimers.NoteStopped();
        else if (run.Kind == WaitKind.RealSeconds) realTimers.NoteStopped();
        run.Ticket++;
        run.Kind = WaitKind.Finished;
        running--;
        retiring.Add(run);
    }

    public void ResumeAfterPhysicsStep() => ResumePhase(physics: true);

    public void ResumeAfterFrame() => ResumePhase(physics: false);

    private void ResumePhase(bool physics)
    {
        var clock = world.Time;
        if (dueByDepth.Count == phaseDepth) dueByDepth.Add(new List<Due>());
        var due = dueByDepth[phaseDepth];
        phaseDepth++;
        passDepth++;
        var next = 0;
        try
        {
            // Gathered before any of them runs: routines started or waiting afresh during this pass wait for the next.
            var carried = physics ? carriedSteps : carriedFrames;
            due.AddRange(carried);
            carried.Clear();
            if (physics)
            {
                TakeReady(stepWaits, due, world.PhysicsStepCount);
            }
            else
            {
                TakeReady(frameWaits, due, clock.FrameCount);
                scaledTimers.TakeDue(clock.Time, clock.FrameCount, due);
                realTimers.TakeDue(clock.RealTime, clock.FrameCount, due);
            }
            due.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            while (next < due.Count)
            {
                var (_, run, ticket) = due[next++];
                // Stopped by one that ran before it in this pass.
                if (run.Ticket != ticket) continue;
                // A condition is asked in its turn, after the routines started before it have run.
                if (run.Kind == WaitKind.Until && !ConditionHolds(run))
                {
                    if (run.Ticket == ticket) frameWaits.Add(new Pending(run, ticket));
                    continue;
                }
                Advance(run);
            }
        }
        finally
        {
            // Something escaped a routine's end: those not reached yet are still due, and go first next time.
            if (next < due.Count) (physics ? carriedSteps : carriedFrames).AddRange(due.GetRange(next, due.Count - next));
            due.Clear();
            phaseDepth--;
            passDepth--;
        }
        if (passDepth == 0) Retire();
    }

    /// <summary>A condition that throws stops its routine, as a failing step does, and the others go on.</summary>
    private bool ConditionHolds(RoutineRun run)
    {
        try
        {
            return run.Condition!();
        }
        catch (Exception ex)
        {
            world.Log.Error($"A routine on \"{run.Owner.Name}\" failed in its wait's condition and was stopped: {ex}");
            Stop(run);
            return false;
        }
    }

    /// <summary>Moves the waits filed in <paramref name="waits"/> that were made before <paramref name="now"/> (a frame or a
    /// step) into <paramref name="due"/>, drops those of runs that have moved on, and keeps the rest.</summary>
    private static void TakeReady(List<Pending> waits, List<Due> due, long now)
    {
        var kept = 0;
        for (var i = 0; i < waits.Count; i++)
        {
            var pending = waits[i];
            var run = pending.Run;
            if (run.Ticket != pending.Ticket) continue;
            if (run.YieldedOn < now) due.Add(new Due(run.Sequence, run, pending.Ticket));
            else waits[kept++] = pending;
        }
        waits.RemoveRange(kept, waits.Count - kept);
    }

    private void Advance(RoutineRun run)
    {
        // Counted as a pass too: nothing is reused while a routine's step is under way.
        passDepth++;
        try
        {
            Step(run);
        }
        finally
        {
            passDepth--;
        }
    }

    private void Step(RoutineRun run)
    {
        while (run.IsRunning && run.Top is { } top)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.Log.Error($"A routine on \"{run.Owner.Name}\" failed and was stopped: {ex}");
                Stop(run);
                return;
            }
            if (!run.IsRunning) return; // stopped from inside itself
            if (!more)
            {
                run.Pop().Dispose();
                continue; // the parent goes on at once
            }
            var wait = top.Current;
            if (wait.Kind == WaitKind.Nested)
            {
                run.Push(wait.Nested!);
                continue;
            }
            File(run, wait);
            return;
        }
        if (run.IsRunning && run.Top is null) Stop(run);
    }

    private void File(RoutineRun run, Wait wait)
    {
        var ticket = ++run.Ticket;
        run.Kind = wait.Kind;
        run.Condition = wait.Condition;
        var clock = world.Time;
        switch (wait.Kind)
        {
            case WaitKind.NextPhysicsStep:
                run.YieldedOn = world.PhysicsStepCount;
                stepWaits.Add(new Pending(run, ticket));
                break;
            case WaitKind.ScaledSeconds:
                run.YieldedOn = clock.FrameCount;
                scaledTimers.Add(wait.Duration, clock.Time + wait.Duration, run, ticket);
                break;
            case WaitKind.RealSeconds:
                run.YieldedOn = clock.FrameCount;
                realTimers.Add(wait.Duration, clock.RealTime + wait.Duration, run, ticket);
                break;
            default:
                run.YieldedOn = clock.FrameCount;
                frameWaits.Add(new Pending(run, ticket));
                break;
        }
    }

    private void Retire()
    {
        for (var i = 0; i < retiring.Count; i++)
        {
            var run = retiring[i];
            run.Owner = null!;
            run.CallName = null;
            run.CallComponent = null;
            if (spare.Count < SpareRunsKept) spare.Push(run);
        }
        retiring.Clear();
    }

    /// <summary>A run filed as waiting, valid while the run's ticket is still this one.</summary>
    private readonly record struct Pending(RoutineRun Run, int Ticket);

    internal readonly record struct Due(long Sequence, RoutineRun Run, int Ticket);
}
