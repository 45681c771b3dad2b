/*
 * Runs a world's value animations from a list of pooled states. Create takes a state from the pool
 * and appends it, OnFrame advances each live one, and an animation that finishes, is stopped or
 * throws is retired. Retiring only marks the state dead and outdates its handles; Compact later
 * takes it out of the list and returns it to the pool. Indices therefore stay valid while getters,
 * setters and completion callbacks start or stop animations in the middle of a loop.
 */
using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The world's value animations. Each frame, after the components and routines, it advances every
/// running animation by the frame's scaled time (real time for real-time ones). An animation made
/// during a frame first moves in the next one. Instances are pooled, so running animations allocate nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    /// <summary>
    /// In order of creation, with dead states among the live ones until Compact runs, so code that
    /// walks it must check Alive.
    /// </summary>
    private readonly List<TweenState> running = new();
    private readonly Stack<TweenState> free = new();
    private bool removalsPending;

    /// <summary>Animations that have not ended yet.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < running.Count; i++) if (running[i].Alive) count++;
            return count;
        }
    }

    /// <summary>Animates a float through <paramref name="get"/> and <paramref name="set"/>; <paramref name="target"/> is the key that <see cref="Stop"/> takes.</summary>
    public Tween Animate(object target, Func<float> get, Action<float> set, float end, float duration)
    {
        // The owner comes from the target. A plain object has none, so its animation is not tied
        // to the life of any scene object.
        var state = Create(target, Tweens.OwnerOf(target), null, TweenProperty.Float, TweenShape.Lerp, new Vector3(end, 0f, 0f), duration);
        state.GetFloat = get ?? throw new ArgumentNullException(nameof(get));
        state.SetFloat = set ?? throw new ArgumentNullException(nameof(set));
        return Handle(state);
    }

    public Tween Animate(object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    {
        var state = Create(target, Tweens.OwnerOf(target), null, TweenProperty.Vector2, TweenShape.Lerp, new Vector3(end, 0f), duration);
        state.GetVector2 = get ?? throw new ArgumentNullException(nameof(get));
        state.SetVector2 = set ?? throw new ArgumentNullException(nameof(set));
        return Handle(state);
    }

    public Tween Animate(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        var state = Create(target, Tweens.OwnerOf(target), null, TweenProperty.Vector3, TweenShape.Lerp, end, duration);
        state.GetVector3 = get ?? throw new ArgumentNullException(nameof(get));
        state.SetVector3 = set ?? throw new ArgumentNullException(nameof(set));
        return Handle(state);
    }

    /// <summary>Ends every animation keyed on <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end and runs its callback.</summary>
    /// <returns>How many were ended.</returns>
    public int Stop(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // An object is swapped for its node, the key Create stored. A component is its own key, so
        // stopping its object leaves animations keyed on the component running.
        target = Tweens.KeyOf(target);
        var stopped = 0;
        // Completion callbacks may start or stop animations; only those present now are looked at.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var state = running[i];
            if (!state.Alive || !ReferenceEquals(state.Target, target)) continue;
            End(state, complete);
            stopped++;
        }
        return stopped;
    }

    /// <summary>Ends every animation of this world.</summary>
    public int StopAll(bool complete = false)
    {
        var stopped = 0;
        // Animations started by completion callbacks are appended past this count and so survive
        // the call.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            if (!running[i].Alive) continue;
            End(running[i], complete);
            stopped++;
        }
        return stopped;
    }

    /// <summary>
    /// Also true while an animation waits out its delay or has yet to make its first move. A null
    /// target gives false.
    /// </summary>
    public bool IsAnimating(object target)
    {
        target = Tweens.KeyOf(target);
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Alive && ReferenceEquals(running[i].Target, target)) return true;
        }
        return false;
    }

    /// <summary>
    /// The arguments are checked before a state is taken, so a bad call leaves the list as it was.
    /// The state is listed at once, and the caller fills in delegates or shape settings before the
    /// first move in a later frame.
    /// </summary>
    internal TweenState Create(object target, SceneObject? owner, SceneNode? node, TweenProperty property, TweenShape shape, Vector3 goal, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be zero or more.");
        var state = free.Count > 0 ? free.Pop() : new TweenState(this);
        // A newly made state needs this too: its Cycles would otherwise be 0, which Advance treats
        // as endless.
        state.Reset();
        state.Alive = true;
        state.CreatedOnFrame = World.Time.FrameCount;
        state.Target = Tweens.KeyOf(target);
        state.Owner = owner;
        state.Node = node;
        state.Property = property;
        state.Shape = shape;
        state.Goal = goal;
        state.Duration = duration;
        running.Add(state);
        return state;
    }

    internal static Tween Handle(TweenState state) => new(state, state.Generation);

    /// <summary>Ends an animation now: jumps to its final value and runs its callback when <paramref name="complete"/>.</summary>
    internal void End(TweenState state, bool complete)
    {
        if (!state.Alive) return;
        if (complete && !OwnerGone(state))
        {
            if (!Guarded(state, static s =>
                {
                    // An animation stopped during its delay has no start value yet, and a relative
                    // or punch end depends on it.
                    if (!s.Started) s.Begin();
                    s.Apply(s.FinalProgress);
                }))
            {
                // Guarded has already logged the error and retired the state, so the completion
                // callback is not run.
                return;
            }
            // The callback is copied out first because Retire clears it. Retiring before the call
            // means a callback that stops the same target finds this animation dead and cannot
            // complete it again.
            var done = state.Done;
            Retire(state);
            if (done is not null) RunCallback(done);
            return;
        }
        Retire(state);
    }

    protected internal override void OnFrame()
    {
        var clock = World.Time;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var state = running[i];
            if (!state.Alive || state.CreatedOnFrame == clock.FrameCount) continue;
            Advance(state, state.RealTime ? clock.RealDeltaTime : clock.FrameDeltaTime);
        }
        // Only after the loop, since compacting moves states to other indices.
        if (removalsPending) Compact();
    }

    /// <summary>
    /// Ends everything without jumping to end values or running completion callbacks.
    /// </summary>
    protected internal override void OnShutdown()
    {
        for (var i = 0; i < running.Count; i++) Retire(running[i]);
        Compact();
    }

    private void Advance(TweenState state, float delta)
    {
        if (OwnerGone(state))
        {
            Retire(state);
            return;
        }
        // With no time passed nothing moves, so even a zero-length animation on scaled time does
        // not finish while the time scale is 0.
        if (delta <= 0f) return;
        if (state.DelayLeft > 0f)
        {
            state.DelayLeft -= delta;
            if (state.DelayLeft > 0f) return;
            // Time beyond the delay goes to the animation: with 0.1 s left and a frame of 0.25 s,
            // it moves by 0.15 s at once.
            delta = -state.DelayLeft;
            state.DelayLeft = 0f;
        }
        // Begun only now, so the start value is the one found when the delay is over, not when the
        // animation was made.
        if (!state.Started && !Guarded(state, static s => s.Begin())) return;

        state.Elapsed += delta;
        var finished = false;
        // A long frame may cover several cycles: with a duration of 0.5 and 1.2 s elapsed, an
        // endless loop counts two and keeps 0.2 s, a progress of 0.4. At zero duration nothing
        // would be taken off and an endless loop would never leave, so one cycle is counted per
        // frame; three such cycles take three frames.
        while (state.Elapsed >= state.Duration)
        {
            state.CyclesDone++;
            if (state.Cycles > 0 && state.CyclesDone >= state.Cycles)
            {
                finished = true;
                break;
            }
            if (state.Duration <= 0f) break; // an endless zero-length loop: one cycle a frame
            state.Elapsed -= state.Duration;
        }
        float progress;
        if (finished)
        {
            progress = state.FinalProgress;
        }
        else
        {
            progress = state.Duration <= 0f ? 1f : state.Elapsed / state.Duration;
            // After an odd number of finished cycles the value is on its way back, so 0.3 becomes
            // 0.7.
            if (state.LoopStyle == LoopStyle.BackAndForth && state.CyclesDone % 2 == 1) progress = 1f - progress;
        }
        // Guarded's step has no progress argument, and a lambda capturing it would allocate for
        // each animation in each frame.
        try
        {
            state.Apply(progress);
        }
        catch (Exception ex)
        {
            Fail(state, ex);
            return;
        }
        if (!finished) return;
        var done = state.Done;
        Retire(state);
        if (done is not null) RunCallback(done);
    }

    private static bool OwnerGone(TweenState state) => state.Owner is not null && state.Owner.IsDestroyed;

    /// <summary>
    /// False means the state has been retired, and the caller must leave it alone.
    /// </summary>
    private bool Guarded(TweenState state, Action<TweenState> step)
    {
        try
        {
            step(state);
            return true;
        }
        catch (Exception ex)
        {
            Fail(state, ex);
            return false;
        }
    }

    private void Fail(TweenState state, Exception ex)
    {
        World.Log.Error($"A value animation of \"{state.Target}\" failed and was stopped: {ex}");
        Retire(state);
    }

    /// <summary>
    /// An exception is logged and goes no further, so the other animations of the frame still
    /// advance.
    /// </summary>
    private void RunCallback(Action done)
    {
        try
        {
            done();
        }
        catch (Exception ex)
        {
            World.Log.Error($"The completion callback of a value animation failed: {ex}");
        }
    }

    /// <summary>
    /// Does nothing the second time, so Generation goes up once per animation however many paths
    /// end it.
    /// </summary>
    private void Retire(TweenState state)
    {
        if (!state.Alive) return;
        state.Alive = false;
        state.Generation++;
        // References go now, so a stopped animation keeps nothing alive; the slot is reused after compaction.
        state.Done = null;
        state.GetFloat = null;
        state.SetFloat = null;
        state.GetVector2 = null;
        state.SetVector2 = null;
        state.GetVector3 = null;
        state.SetVector3 = null;
        removalsPending = true;
    }

    /// <summary>
    /// Keeps the live states in order: of A, dead B and C, C moves to index 1, B goes to the pool
    /// and the last slot is cut. A state is thus never both listed and free.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var state = running[read];
            if (state.Alive)
            {
                running[write++] = state;
            }
            else
            {
                // Drops the target, owner and node, which Retire leaves in place, so the pool does
                // not keep them alive.
                state.Reset();
                free.Push(state);
            }
        }
        running.RemoveRange(write, running.Count - write);
        removalsPending = false;
    }
}
