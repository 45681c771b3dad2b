namespace RouteSiege.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active (after a template finishes building);</item>
/// <item><see cref="OnEnabled"/> whenever it becomes enabled and active;</item>
/// <item><see cref="OnStarted"/> once, at the start of the first frame it is enabled, before its first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnPhysicsStep"/> each fixed physics step, and <see cref="OnTriggerEntered"/> when its object's collider enters a trigger;</item>
/// <item><see cref="OnFrame"/> each frame;</item>
/// <item><see cref="OnDisabled"/> whenever it stops being enabled and active (also before destruction);</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame its object is destroyed, if it was created.</item>
/// </list>
/// Only enabled components on active objects get frame, physics and trigger callbacks.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    // The throw lives in its own method so that this getter, read everywhere, stays small enough to inline.
    public SceneObject Object => sceneObject ?? NotAttached();

    public SceneNode Node => Object.Node;

    public World World => Object.World;

    public GameClock Time => Object.World.Time;

    /// <summary>Whether this component takes part; a disabled one gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject is not null) World.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object: it runs.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is not null && sceneObject.ActiveInHierarchy && !IsRemoved;

    internal ComponentState State { get; set; }

    /// <summary>Told it is enabled (<see cref="OnEnabled"/>) and not told otherwise since.</summary>
    internal bool IsEnabledNotified => State is ComponentState.Starting or ComponentState.Running;

    internal bool IsStarted => State is ComponentState.Running or ComponentState.Stopped;

    internal bool IsRemoved => State == ComponentState.Removed;

    /// <summary>Has nothing to do each frame for now: left out of the frame walk until woken.</summary>
    internal bool FramesPaused { get; set; }

    /// <summary>Held in the world's list of frame callbacks.</summary>
    internal bool InFrameList { get; set; }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEntered(Collider trigger) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs <paramref name="routine"/> now up to its first wait; it then goes on across frames until it ends or its object is deactivated or destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(Object, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is { } started) World.Routines.Stop(started);
    }

    /// <summary>Stops every routine of this component's object.</summary>
    public void StopAllRoutines() => Object.StopRoutines();

    /// <summary>Calls this component's method named <paramref name="method"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void CallAfter(string method, float delay) => CallByName.Start(this, method, delay, interval: null);

    /// <summary>
    /// Calls <paramref name="callback"/> with this component after <paramref name="delay"/> scaled seconds, as a routine
    /// of this object: it stops when the object is deactivated or destroyed. With a static lambda or a kept delegate
    /// nothing is allocated.
    /// </summary>
    public RoutineHandle CallAfter(Action<Component> callback, float delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return World.Routines.CallAfter(this, callback, delay);
    }

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds until cancelled.</summary>
    public void CallRepeating(string method, float delay, float interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        CallByName.Start(this, method, delay, interval);
    }

    /// <summary>Cancels this object's pending calls to <paramref name="method"/>, or all of them when null.</summary>
    public void CancelCalls(string? method = null) => CallByName.Cancel(this, method);

    public bool IsCalling(string method) => CallByName.IsPending(this, method);

    internal bool IsAttached => sceneObject is not null;

    /// <summary>What <see cref="OnFrame"/> reads beyond this component and its object, if anything: the frame walk
    /// asks for its memory a few places ahead. A hint only; it must be cheap and read nothing but this component.</summary>
    protected internal virtual object? FrameData => null;

    /// <summary>The object, or null before it is attached: for walks that only ask its memory ahead.</summary>
    internal SceneObject? ObjectOrNull => sceneObject;

    internal void Bind(SceneObject owner) => sceneObject = owner;

    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";

    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
}
