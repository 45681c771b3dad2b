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
    // Runs in start order with their waits beside them, so a pass reads one compact array and touches a
    // run only when it is due; a battle keeps thousands of routines waiting and starts dozens each frame.
    // Finished runs leave holes that are closed up, in order, once there are enough of them.
    private RoutineRun?[] runs = new RoutineRun?[64];
    private WaitState[] waits = new WaitState[64];
    private int used;
    private int holes;
    private int passDepth;
    // Finished runs are reused only after the pass that may still be inside them has ended.
    private readonly List<RoutineRun> retiring = new();
    private readonly Stack<RoutineRun> spare = new();
    private readonly Stack<DelayedCall> spareCalls = new();

    public RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines running now.</summary>
    public int Count => used - holes;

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
        run.Push(routine);
        Append(run);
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
        waits[run.Slot].Kind = WaitKind.Finished;
        runs[run.Slot] = null;
        run.Slot = -1;
        holes++;
        retiring.Add(run);
    }

    public void ResumeAfterPhysicsStep() => ResumePhase(physics: true);

    public void ResumeAfterFrame() => ResumePhase(physics: false);

    private void ResumePhase(bool physics)
    {
        var clock = world.Time;
        passDepth++;
        try
        {
            // Routines started while this pass runs are already advanced once; they wait for the next pass.
            var count = used;
            for (var i = 0; i < count; i++)
            {
                // Read afresh each time: a routine started meanwhile may have grown the arrays.
                var w = waits[i];
                var ready = w.Kind switch
                {
                    WaitKind.NextPhysicsStep => physics && w.YieldedOnStep < world.PhysicsStepCount,
                    WaitKind.NextFrame => !physics && w.YieldedOnFrame < clock.FrameCount,
                    WaitKind.ScaledSeconds => !physics && w.YieldedOnFrame < clock.FrameCount && clock.Time >= w.ResumeAt,
                    WaitKind.RealSeconds => !physics && w.YieldedOnFrame < clock.FrameCount && clock.RealTime >= w.ResumeAt,
                    WaitKind.Until => !physics && w.YieldedOnFrame < clock.FrameCount && runs[i]!.Condition!(),
                    _ => false,
                };
                if (ready) Advance(runs[i]!);
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0) Settle();
    }

    /// <summary>Closes up finished runs and makes them reusable; only between passes and steps.</summary>
    private void Settle()
    {
        if (holes > 0 && holes * 4 >= used) CloseHoles();
        Retire();
    }

    private void Advance(RoutineRun run)
    {
        // Counted as a pass too: nothing is reused or moved while a routine's step is under way.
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
            run.Condition = wait.Condition;
            waits[run.Slot] = new WaitState
            {
                Kind = wait.Kind,
                YieldedOnFrame = world.Time.FrameCount,
                YieldedOnStep = world.PhysicsStepCount,
                ResumeAt = wait.Kind switch
                {
                    WaitKind.ScaledSeconds => world.Time.Time + wait.Duration,
                    WaitKind.RealSeconds => world.Time.RealTime + wait.Duration,
                    _ => 0,
                },
            };
            return;
        }
        if (run.IsRunning && run.Top is null) Stop(run);
    }

    private void Append(RoutineRun run)
    {
        if (used == runs.Length)
        {
            if (holes * 4 >= used && passDepth == 0) CloseHoles();
            if (used == runs.Length)
            {
                Array.Resize(ref runs, runs.Length * 2);
                Array.Resize(ref waits, waits.Length * 2);
            }
        }
        runs[used] = run;
        // Not due in any phase until its first wait is known.
        waits[used] = new WaitState { Kind = WaitKind.Finished };
        run.Slot = used;
        used++;
    }

    // Keeps the order of start; a pass must not be running, since it walks the slots by index.
    private void CloseHoles()
    {
        var kept = 0;
        for (var i = 0; i < used; i++)
        {
            var run = runs[i];
            if (run is null) continue;
            if (kept != i)
            {
                runs[kept] = run;
                waits[kept] = waits[i];
                run.Slot = kept;
            }
            kept++;
        }
        Array.Clear(runs, kept, used - kept);
        used = kept;
        holes = 0;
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

    private struct WaitState
    {
        public WaitKind Kind;
        public long YieldedOnFrame;
        public long YieldedOnStep;
        public double ResumeAt;
    }
}
