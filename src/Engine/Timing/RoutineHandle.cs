namespace RouteSiege.Engine;

/// <summary>A started routine, for stopping it or asking whether it still runs.</summary>
public sealed class RoutineHandle
{
    // Lent by the scheduler while running and handed back on finishing; callers keep the handle, never the stack.
    internal Stack<IEnumerator<Wait>> Frames;
    private readonly Action<Stack<IEnumerator<Wait>>>? giveBack;
    internal WaitKind WaitingFor;
    internal double ResumeAt;
    internal long YieldedOnFrame;
    internal long YieldedOnStep;
    internal Func<bool>? Condition;

    internal RoutineHandle(SceneObject owner, string? callName, Component? callComponent,
        Stack<IEnumerator<Wait>>? frames = null, Action<Stack<IEnumerator<Wait>>>? giveBack = null)
    {
        Frames = frames ?? new Stack<IEnumerator<Wait>>();
        this.giveBack = giveBack;
        Owner = owner;
        CallName = callName;
        CallComponent = callComponent;
    }

    public SceneObject Owner { get; }

    /// <summary>Set for calls by name, so they can be cancelled by that name.</summary>
    internal string? CallName { get; }

    internal Component? CallComponent { get; }

    public bool IsRunning { get; private set; } = true;

    // Every finished handle shares this one; nothing pushes onto a handle that is not running.
    private static readonly Stack<IEnumerator<Wait>> Finished = new(0);

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (Frames.Count > 0)
        {
            Frames.Pop().Dispose();
        }
        Condition = null;
        if (giveBack is null) return;
        giveBack(Frames);
        Frames = Finished;
    }
}
