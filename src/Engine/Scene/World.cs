using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One running game: it holds the scene and the services every component reaches (time, input, log, random
/// numbers, settings, resources, engine systems) and runs a frame, leaving each step to the piece that owns it.
/// A frame runs in this order:
/// <list type="number">
/// <item>time advances (scaled by the time scale) and the input is read;</item>
/// <item>the lifecycle applies what queued since the last frame: components waiting to start get <c>OnStarted</c> (those created during the last frame included); then systems get <c>OnFrameStart</c> (the UI takes its touches here);</item>
/// <item>for each fixed physics step now due: components' <c>OnPhysicsStep</c>, systems' <c>OnPhysicsStep</c> (trigger entries), then routines waiting for a physics step;</item>
/// <item>components' <c>OnFrame</c>, then routines, then systems' <c>OnFrame</c> and <c>OnLateFrame</c>;</item>
/// <item>end of frame: timed destructions fall due and every destruction asked for is applied.</item>
/// </list>
/// Components are called in the order they started; one whose frames were paused comes back after the others.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    private readonly WorldServices services;
    private readonly CallbackList frameCallbacks;
    private readonly CallbackList physicsCallbacks;
    private readonly DestructionQueue destruction;
    private readonly IRealClock clock;
    private double lastClockReading;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        clock = options.Clock ?? new StopwatchClock();
        lastClockReading = clock.Now;
        Log = options.Log ?? new Log();
        Time = new GameClock();
        Settings = new AppSettings(Time);
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        if (options.Input is not null) Input.Source = options.Input;
        Scene = new Scene(this);
        Resources = new ResourceStore(Log, options.ContentRoot);
        Routines = new RoutineScheduler(this);
        services = new WorldServices(this);
        frameCallbacks = new CallbackList(physics: false, Log);
        physicsCallbacks = new CallbackList(physics: true, Log);
        Lifecycle = new ComponentLifecycle(Log, frameCallbacks, physicsCallbacks);
        destruction = new DestructionQueue(Scene, Lifecycle);
    }

    /// <summary>The world a host or test made current on this thread with <see cref="MakeCurrent"/>.</summary>
    [ForHostsAndTests]
    public static World Current => current ?? throw new InvalidOperationException("No world has been made current on this thread.");

    [ForHostsAndTests]
    public static World? CurrentOrNull => current;

    public Scene Scene { get; }
    public GameClock Time { get; }
    public InputState Input { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public AppSettings Settings { get; }
    public ResourceStore Resources { get; }
    public VirtualScreen Screen { get; } = new();
    internal RoutineScheduler Routines { get; }

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Counts changes of any object's collision layer.</summary>
    internal int LayerEditCount { get; set; }

    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Makes this the world that <see cref="Current"/> returns on this thread. Only hosts and tests do: making or
    /// stepping a world never changes it, so a world made in a test captures nobody else's calls.
    /// </summary>
    [ForHostsAndTests]
    public void MakeCurrent() => current = this;

    /// <summary>The world's T system, made on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new() => services.GetSystem<T>();

    public bool TryGetSystem<T>(out T system) where T : EngineSystem => services.TryGetSystem(out system);

    /// <summary>A per-world instance of T, for state that would otherwise be static.</summary>
    public T GetState<T>() where T : class, new() => services.GetState<T>();

    public SceneObject CreateObject(string name, SceneNode? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) Scene.AddRoot(obj);
        obj.Node.SetParentAtCreation(parent);
        obj.RefreshActiveInHierarchy();
        return obj;
    }

    /// <summary>Builds a copy of <paramref name="template"/> under <paramref name="parent"/> at a local position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneNode? parent = null, Vector3? position = null, Quaternion? rotation = null, bool worldSpace = true)
    {
        Lifecycle.BeginConstruction();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            if (position is not null)
            {
                if (worldSpace) root.Node.Position = position.Value;
                else root.Node.LocalPosition = position.Value;
            }
            if (rotation is not null)
            {
                if (worldSpace) root.Node.Rotation = rotation.Value;
                else root.Node.LocalRotation = rotation.Value;
            }
            template.Build(root);
        }
        catch
        {
            Lifecycle.EndConstruction(succeeded: false);
            throw;
        }
        Lifecycle.EndConstruction(succeeded: true);
        return root;
    }

    /// <summary>Runs one frame with the real time measured by the world's clock since the last one.</summary>
    public void Tick()
    {
        var now = clock.Now;
        var delta = now - lastClockReading;
        lastClockReading = now;
        RunFrame(delta);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> real seconds each (a manual clock is moved along).</summary>
    public void Step(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            if (clock is ManualClock manual)
            {
                manual.Advance(frameSeconds);
                lastClockReading = manual.Now;
            }
            RunFrame(frameSeconds);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 60f) => Step((int)MathF.Ceiling(seconds / frameSeconds - 1e-4f), frameSeconds);

    public void RunFrame(double realDelta)
    {
        if (IsShutDown) return;
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        Lifecycle.ApplyAtFrameStart();
        services.FrameStart();

        while (Time.TakePhysicsStep())
        {
            Time.InPhysicsStep = true;
            PhysicsStepCount++;
            physicsCallbacks.Walk();
            services.PhysicsStep();
            Routines.ResumeAfterPhysicsStep();
            Time.InPhysicsStep = false;
        }

        frameCallbacks.Walk();
        Routines.ResumeAfterFrame();
        services.Frame();
        services.LateFrame();
        destruction.ApplyAtFrameEnd(Time.Time);
    }

    /// <summary>
    /// Leaves <paramref name="c"/> out of the frame callbacks until <see cref="ResumeFrames"/>: for components with
    /// nothing to do each frame for a while (a finished effect waiting to be removed), so the walk need not visit them.
    /// </summary>
    internal void PauseFrames(Component c) => c.FramesPaused = true;

    /// <summary>Frame callbacks again, from the next frame on (the current one if it was never left out).</summary>
    internal void ResumeFrames(Component c) => Lifecycle.ResumeFrames(c);

    /// <summary>Destroys every object at once and stops the systems; the world runs no more frames.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        destruction.DestroyAll();
        services.Shutdown();
        IsShutDown = true;
    }

    /// <summary>Sends a trigger entry to the enabled components of <paramref name="entering"/>.</summary>
    public void RaiseTriggerEntered(SceneObject entering, Collider trigger)
    {
        for (var i = 0; i < entering.ComponentArray.Length; i++)
        {
            var c = entering.ComponentArray[i];
            if (!c.IsActiveAndEnabled || c.State == ComponentState.Attached) continue;
            try
            {
                c.OnTriggerEntered(trigger);
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed on a trigger entry: {ex}");
            }
        }
    }

    internal void RequestDestroy(SceneObject obj) => destruction.Request(obj);

    internal void RequestDestroy(SceneObject obj, float seconds) => destruction.Request(obj, seconds, Time.Time);
}
