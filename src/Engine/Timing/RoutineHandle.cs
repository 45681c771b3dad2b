namespace RouteSiege.Engine;

/// <summary>
/// A started routine, for stopping it or asking whether it still runs. The scheduler reuses its inner records
/// once routines finish; a handle remembers which run it was given for, so an old handle never reaches a later
/// routine that happens to reuse the same record.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly RoutineRun? run;
    private readonly int generation;

    internal RoutineHandle(SceneObject owner, RoutineRun? run)
    {
        Owner = owner;
        this.run = run;
        generation = run?.Generation ?? 0;
    }

    /// <summary>The object the routine ran on; null for a default handle.</summary>
    public SceneObject? Owner { get; }

    public bool IsRunning => run is not null && run.IsRunning && run.Generation == generation;

    /// <summary>The record of this routine while it runs; null once it has finished, whatever reuses it since.</summary>
    internal RoutineRun? LiveRun => IsRunning ? run : null;
}
