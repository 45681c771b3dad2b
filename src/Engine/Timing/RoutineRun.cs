namespace RouteSiege.Engine;

/// <summary>
/// The scheduler's record of one running routine: its stack of nested iterators and whom it runs for.
/// Reused for later routines once finished; <see cref="Generation"/> tells the runs apart.
/// </summary>
internal sealed class RoutineRun
{
    internal RoutineRun(RoutineScheduler scheduler) => Scheduler = scheduler;

    internal RoutineScheduler Scheduler { get; }

    internal readonly Stack<IEnumerator<Wait>> Frames = new();

    internal SceneObject Owner = null!;

    /// <summary>Set for calls by name, so they can be cancelled by that name.</summary>
    internal string? CallName;

    internal Component? CallComponent;

    internal Func<bool>? Condition;

    /// <summary>Bumped each time the record starts another routine.</summary>
    internal int Generation;

    /// <summary>Where the scheduler keeps this run and its wait.</summary>
    internal int Slot = -1;

    internal bool IsRunning;

    /// <summary>The object whose list holds this run, and its neighbours there.</summary>
    internal SceneObject? ListedOn;

    internal RoutineRun? EarlierOnOwner;

    internal RoutineRun? LaterOnOwner;

    internal void Finish() => Scheduler.Finish(this);
}
