namespace RouteSiege.Engine;

/// <summary>
/// Runs the world's routines. A routine runs at once up to its first wait; after that it is resumed
/// in the phase its wait belongs to: physics waits after each physics step, every other wait after
/// the components' frame callbacks.
/// </summary>
internal sealed class RoutineScheduler
{
    private const int SpareStacksKept = 256;

    private readonly World world;
    private readonly List<RoutineHandle> running = new();
    // Stacks of finished routines, reused: a battle starts dozens of short routines each frame.
    private readonly Stack<Stack<IEnumerator<Wait>>> spareStacks = new();
    private readonly Action<Stack<IEnumerator<Wait>>> giveBackStack;

    public RoutineScheduler(World world)
    {
        this.world = world;
        giveBackStack = GiveBack;
    }

    public int Count => running.Count;

    public RoutineHandle Start(SceneObject owner, IEnumerator<Wait> routine, string? callName = null, Component? callComponent = null)
    {
        if (!owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            var refused = new RoutineHandle(owner, callName, callComponent);
            world.Log.Warning($"A routine was started on \"{owner.Name}\", which is inactive or destroyed; it does not run.");
            refused.Finish();
            return refused;
        }
        var frames = spareStacks.Count > 0 ? spareStacks.Pop() : new Stack<IEnumerator<Wait>>();
        var handle = new RoutineHandle(owner, callName, callComponent, frames, giveBackStack);
        handle.Frames.Push(routine);
        owner.Routines.Add(handle);
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        handle.Finish();
        handle.Owner.Routines.Remove(handle);
    }

    private void GiveBack(Stack<IEnumerator<Wait>> frames)
    {
        if (frames.Count == 0 && spareStacks.Count < SpareStacksKept) spareStacks.Push(frames);
    }

    public void ResumeAfterPhysicsStep() => ResumePhase(physics: true);

    public void ResumeAfterFrame() => ResumePhase(physics: false);

    private void ResumePhase(bool physics)
    {
        var clock = world.Time;
        // Routines started while this pass runs are already advanced once; they wait for the next pass.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var handle = running[i];
            if (!handle.IsRunning) continue;
            var ready = handle.WaitingFor switch
            {
                WaitKind.NextPhysicsStep => physics && handle.YieldedOnStep < world.PhysicsStepCount,
                WaitKind.NextFrame => !physics && handle.YieldedOnFrame < clock.FrameCount,
                WaitKind.ScaledSeconds => !physics && handle.YieldedOnFrame < clock.FrameCount && clock.Time >= handle.ResumeAt,
                WaitKind.RealSeconds => !physics && handle.YieldedOnFrame < clock.FrameCount && clock.RealTime >= handle.ResumeAt,
                WaitKind.Until => !physics && handle.YieldedOnFrame < clock.FrameCount && handle.Condition!(),
                _ => false,
            };
            if (ready) Advance(handle);
        }
        running.RemoveAll(static h => !h.IsRunning);
    }

    private void Advance(RoutineHandle handle)
    {
        while (handle.IsRunning && handle.Frames.Count > 0)
        {
            var top = handle.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.Log.Error($"A routine on \"{handle.Owner.Name}\" failed and was stopped: {ex}");
                Stop(handle);
                return;
            }
            if (!handle.IsRunning) return; // stopped from inside itself
            if (!more)
            {
                handle.Frames.Pop().Dispose();
                continue; // the parent goes on at once
            }
            var wait = top.Current;
            if (wait.Kind == WaitKind.Nested)
            {
                handle.Frames.Push(wait.Nested!);
                continue;
            }
            handle.WaitingFor = wait.Kind;
            handle.YieldedOnFrame = world.Time.FrameCount;
            handle.YieldedOnStep = world.PhysicsStepCount;
            handle.Condition = wait.Condition;
            handle.ResumeAt = wait.Kind switch
            {
                WaitKind.ScaledSeconds => world.Time.Time + wait.Duration,
                WaitKind.RealSeconds => world.Time.RealTime + wait.Duration,
                _ => 0,
            };
            return;
        }
        if (handle.IsRunning && handle.Frames.Count == 0)
        {
            handle.Finish();
            handle.Owner.Routines.Remove(handle);
        }
    }
}
