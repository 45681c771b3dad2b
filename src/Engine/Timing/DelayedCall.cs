namespace RouteSiege.Engine;

/// <summary>
/// The routine behind <see cref="Component.CallAfter(Action{Component}, float)"/>: wait, then call back. The
/// scheduler keeps finished ones for reuse (hit flashes and bullet lifetimes start dozens a frame).
/// </summary>
internal sealed class DelayedCall : LentRoutine
{
    private readonly RoutineScheduler scheduler;
    private Action<Component>? callback;
    private Component? target;
    private float delay;

    internal DelayedCall(RoutineScheduler scheduler) => this.scheduler = scheduler;

    internal void Lend(Action<Component> callback, Component target, float delay)
    {
        this.callback = callback;
        this.target = target;
        this.delay = delay;
        Lend();
    }

    public override bool MoveNext()
    {
        switch (Step)
        {
            case 0:
                return Yield(1, Wait.Seconds(delay));
            case 1:
            {
                // Ended before calling back: nothing of this use is written after the callback has run.
                var call = callback!;
                var on = target!;
                Finish();
                call(on);
                return false;
            }
            default:
                return false;
        }
    }

    protected override void Returned()
    {
        callback = null;
        target = null;
        scheduler.TakeBack(this);
    }
}
