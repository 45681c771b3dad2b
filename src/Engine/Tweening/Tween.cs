namespace RouteSiege.Engine;

/// <summary>
/// A handle to one value animation, for setting its options right after making it and for ending it.
/// Options apply when the animation starts moving (after its delay), so set them in the frame it is made.
/// A handle to an animation that has ended does nothing; <c>default</c> is such a handle.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int generation;

    internal Tween(TweenState state, int generation)
    {
        this.state = state;
        this.generation = generation;
    }

    /// <summary>Still running (or waiting out its delay).</summary>
    public bool IsActive => Live is not null;

    private TweenState? Live => state is not null && state.Alive && state.Generation == generation ? state : null;

    /// <summary>The ease of the change; <see cref="Tweens.DefaultEase"/> unless set.</summary>
    public Tween WithEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (scaled or real, as the animation runs) before the start value is taken.</summary>
    public Tween WithDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more.");
        if (Live is { } s) s.DelayLeft = seconds;
        return this;
    }

    /// <summary>Runs on real time, so it moves while the time scale is 0.</summary>
    public Tween InRealTime(bool realTime = true)
    {
        if (Live is { } s) s.RealTime = realTime;
        return this;
    }

    /// <summary>The end value is an offset from the value the animation starts from.</summary>
    public Tween AsRelative()
    {
        if (Live is { } s) s.Relative = true;
        return this;
    }

    /// <summary>
    /// The end value is an offset added bit by bit to whatever the value is each frame, so several
    /// additive animations of one value add up, and other changes made meanwhile are kept. Not for rotations.
    /// </summary>
    public Tween AsAdditive()
    {
        if (Live is { } s) s.Additive = true;
        return this;
    }

    /// <summary>Runs <paramref name="count"/> cycles in all (−1: until stopped). The completion callback runs after the last.</summary>
    public Tween Cycles(int count, LoopStyle style = LoopStyle.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Cycles must be 1 or more, or -1 for endless.");
        if (Live is { } s)
        {
            s.Cycles = count;
            s.LoopStyle = style;
        }
        return this;
    }

    /// <summary>Called once when the animation reaches its end, or when it is stopped with completion. Replaces an earlier callback.</summary>
    public Tween WhenDone(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) s.Done = callback;
        return this;
    }

    /// <summary>Ends it now; with <paramref name="complete"/> it first jumps to its end value and runs its callback.</summary>
    public void Stop(bool complete = false)
    {
        if (Live is { } s) s.System.End(s, complete);
    }
}
