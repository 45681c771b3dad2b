namespace RouteSiege.Engine;

/// <summary>
/// The routine behind <see cref="Component.CallAfter(Action{Component}, float)"/>: wait, then call back. The
/// scheduler keeps finished ones for reuse (hit flashes and bullet lifetimes start dozens a frame); it is
/// handed back when the routine ends, which is the last the scheduler ever touches it.
/// </summary>
internal sealed class DelayedCall : IEnumerator<Wait>
{
    private readonly RoutineScheduler scheduler;
    private Action<Component>? callback;
    private Component? target;
    private float delay;
    private int step;

    internal DelayedCall(RoutineScheduler scheduler) => this.scheduler = scheduler;

    internal bool IsLent { get; private set; }

    internal void Lend(Action<Component> callback, Component target, float delay)
    {
        this.callback = callback;
        this.target = target;
        this.delay = delay;
        step = 0;
        IsLent = true;
    }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            Current = Wait.Seconds(delay);
            return true;
        }
        if (step == 1)
        {
            step = 2;
            callback!(target!);
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (!IsLent) return;
        IsLent = false;
        step = 2;
        callback = null;
        target = null;
        scheduler.TakeBack(this);
    }
}
