namespace RouteSiege.Engine;

/// <summary>A started routine, for stopping it or asking whether it still runs.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator<Wait>> Frames = new();
    internal WaitKind WaitingFor;
    internal double ResumeAt;
    internal long YieldedOnFrame;
    internal long YieldedOnStep;
    internal Func<bool>? Condition;

    internal RoutineHandle(SceneObject owner, string? callName, Component? callComponent)
    {
        Owner = owner;
        CallName = callName;
        CallComponent = callComponent;
    }

    public SceneObject Owner { get; }

    /// <summary>Set for calls by name, so they can be cancelled by that name.</summary>
    internal string? CallName { get; }

    internal Component? CallComponent { get; }

    public bool IsRunning { get; private set; } = true;

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (Frames.Count > 0)
        {
            Frames.Pop().Dispose();
        }
        Condition = null;
    }
}
