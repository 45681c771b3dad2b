namespace RouteSiege.Engine;

/// <summary>
/// The scheduler's record of one running routine: its nested iterators and whom it runs for.
/// Reused for later routines once finished; <see cref="Generation"/> tells the runs apart.
/// </summary>
internal sealed class RoutineRun
{
    internal RoutineRun(RoutineScheduler scheduler) => Scheduler = scheduler;

    internal RoutineScheduler Scheduler { get; }

    // The iterator running now is held here, and only those it is nested in go on a stack: a resumed routine is
    // then one object less to reach, and most routines never nest.
    private IEnumerator<Wait>? top;
    private Stack<IEnumerator<Wait>>? outer;

    /// <summary>The innermost iterator, the one a resumption moves on; null once none is left.</summary>
    internal IEnumerator<Wait>? Top => top;

    internal void Push(IEnumerator<Wait> routine)
    {
        if (top is not null) (outer ??= new Stack<IEnumerator<Wait>>()).Push(top);
        top = routine;
    }

    /// <summary>Takes the innermost iterator off; the one it was nested in runs on.</summary>
    internal IEnumerator<Wait> Pop()
    {
        var popped = top ?? throw new InvalidOperationException("The routine has no iterator left.");
        top = outer is { Count: > 0 } ? outer.Pop() : null;
        return popped;
    }

    internal SceneObject Owner = null!;

    /// <summary>Set for calls by name, so they can be cancelled by that name.</summary>
    internal string? CallName;

    internal Component? CallComponent;

    internal Func<bool>? Condition;

    /// <summary>Bumped each time the record starts another routine.</summary>
    internal int Generation;

    /// <summary>Its place in the order routines were started, which each phase resumes them in.</summary>
    internal long Sequence;

    /// <summary>Bumped with every wait and at the end: what the scheduler filed under an older one is stale.</summary>
    internal int Ticket;

    /// <summary>What it waits for now; <see cref="WaitKind.Finished"/> when not waiting.</summary>
    internal WaitKind Kind = WaitKind.Finished;

    /// <summary>The frame (or for a physics wait, the step) its wait was made in.</summary>
    internal long YieldedOn;

    internal bool IsRunning;

    /// <summary>The object whose list holds this run, and its neighbours there.</summary>
    internal SceneObject? ListedOn;

    internal RoutineRun? EarlierOnOwner;

    internal RoutineRun? LaterOnOwner;

    internal void Finish() => Scheduler.Finish(this);
}
