using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace RouteSiege.Engine;

/// <summary>
/// One running game: the scene and the services every component reaches (time, input, log, random
/// numbers, settings, resources, engine systems). A frame runs in this order:
/// <list type="number">
/// <item>time advances (scaled by the time scale) and the input is read;</item>
/// <item>components waiting to start get <c>OnStarted</c> (those created during the last frame included), then systems get <c>OnFrameStart</c> (the UI takes its touches here);</item>
/// <item>for each fixed physics step now due: components' <c>OnPhysicsStep</c>, systems' <c>OnPhysicsStep</c> (trigger entries), then routines waiting for a physics step;</item>
/// <item>components' <c>OnFrame</c>, then routines, then systems' <c>OnFrame</c> and <c>OnLateFrame</c>;</item>
/// <item>end of frame: timed destructions fall due and every destruction asked for is applied.</item>
/// </list>
/// Components are called in the order they started; one whose frames were paused comes back after the others.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Physics)> OverrideCache = new();

    private readonly List<Component> frameCallbacks = new();
    private readonly List<Component> physicsCallbacks = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> wokenForFrames = new();
    private readonly List<Component> pendingCreate = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<(SceneObject Target, double At)> timedDestroy = new();
    // Lists for the trees being destroyed; a destruction callback may destroy another tree meanwhile.
    private readonly Stack<List<SceneObject>> spareTrees = new();
    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();
    private object?[] states = new object?[16];
    private readonly IRealClock clock;
    private double lastClockReading;
    private int constructionDepth;
    private int callbackDepth;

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
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = new T();
        system.Bind(this);
        systemsByType[typeof(T)] = system;
        systems.Add(system);
        system.OnAttached();
        return system;
    }

    public bool TryGetSystem<T>(out T system) where T : EngineSystem
    {
        var found = systemsByType.TryGetValue(typeof(T), out var existing);
        system = (T)existing!;
        return found;
    }

    /// <summary>A per-world instance of T, for state that would otherwise be static.</summary>
    public T GetState<T>() where T : class, new()
    {
        // A slot per type, numbered once for all worlds: asked for by every unit every frame, so no hashing.
        var slot = StateSlot<T>.Index;
        if (slot >= states.Length) Array.Resize(ref states, Math.Max(slot + 1, states.Length * 2));
        if (states[slot] is T state) return state;
        state = new T();
        states[slot] = state;
        return state;
    }

    private static int stateSlotsNumbered;

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref stateSlotsNumbered) - 1;
    }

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
        constructionDepth++;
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
        finally
        {
            constructionDepth--;
        }
        if (constructionDepth == 0) FlushPendingCreation();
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
        StartPending();
        for (var i = 0; i < systems.Count; i++) systems[i].OnFrameStart();

        while (Time.TakePhysicsStep())
        {
            Time.InPhysicsStep = true;
            PhysicsStepCount++;
            RunCallbacks(physicsCallbacks, physics: true);
            for (var i = 0; i < systems.Count; i++) systems[i].OnPhysicsStep();
            Routines.ResumeAfterPhysicsStep();
            Time.InPhysicsStep = false;
        }

        RunCallbacks(frameCallbacks, physics: false);
        Routines.ResumeAfterFrame();
        for (var i = 0; i < systems.Count; i++) systems[i].OnFrame();
        for (var i = 0; i < systems.Count; i++) systems[i].OnLateFrame();
        EndFrame();
    }

    // Thousands of components a frame: called directly, with one guarded region around the loop rather than a
    // delegate per call; a failing component is logged and the loop goes on with the next. The same walk drops
    // destroyed and paused components from the list, in order, since it reads each of them anyway.
    private void RunCallbacks(List<Component> callbacks, bool physics)
    {
        var tidy = callbackDepth == 0;
        callbackDepth++;
        var kept = 0;
        var i = 0;
        try
        {
            while (i < callbacks.Count)
            {
                try
                {
                    for (; i < callbacks.Count; i++)
                    {
                        var c = callbacks[i];
                        var paused = !physics && c.FramesPaused;
                        if (tidy && (c.IsRemoved || paused))
                        {
                            // A paused one leaves the list; woken, it comes back at its end.
                            if (paused) c.InFrameList = false;
                            continue;
                        }
                        if (kept != i) callbacks[kept] = c;
                        kept++;
                        if (paused || !c.IsActiveAndEnabled) continue;
                        if (physics) c.OnPhysicsStep();
                        else c.OnFrame();
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"{callbacks[i]} failed: {ex}");
                    i++;
                }
            }
        }
        finally
        {
            callbackDepth--;
            // Should a failure escape at i, that one is already kept and what lies past it stays as it was.
            var walked = i < callbacks.Count ? i + 1 : callbacks.Count;
            if (tidy && kept < walked) callbacks.RemoveRange(kept, walked - kept);
        }
    }

    /// <summary>
    /// Leaves <paramref name="c"/> out of the frame callbacks until <see cref="ResumeFrames"/>: for components with
    /// nothing to do each frame for a while (a finished effect waiting to be removed), so the walk need not visit them.
    /// </summary>
    internal void PauseFrames(Component c) => c.FramesPaused = true;

    /// <summary>Frame callbacks again, from the next frame on (the current one if it was never left out).</summary>
    internal void ResumeFrames(Component c)
    {
        if (!c.FramesPaused) return;
        c.FramesPaused = false;
        if (c.IsStarted && !c.InFrameList && !c.IsRemoved) wokenForFrames.Add(c);
    }

    /// <summary>Destroys every object at once and stops the systems; the world runs no more frames.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (var root in Scene.Roots.ToArray()) DestroyNow(root);
        for (var i = 0; i < systems.Count; i++) systems[i].OnShutdown();
        IsShutDown = true;
    }

    /// <summary>Sends a trigger entry to the enabled components of <paramref name="entering"/>.</summary>
    public void RaiseTriggerEntered(SceneObject entering, Collider trigger)
    {
        var components = entering.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !c.IsStarted && !c.IsCreated) continue;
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

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        pendingDestroy.Add(obj);
    }

    internal void RequestDestroy(SceneObject obj, float seconds)
    {
        if (seconds <= 0)
        {
            RequestDestroy(obj);
            return;
        }
        timedDestroy.Add((obj, Time.Time + seconds));
    }

    internal void OnComponentAdded(Component c)
    {
        if (constructionDepth > 0)
        {
            pendingCreate.Add(c);
            return;
        }
        if (c.Object.ActiveInHierarchy) Create(c);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.IsRemoved) return;
        if (!c.IsCreated)
        {
            if (constructionDepth > 0)
            {
                if (!pendingCreate.Contains(c)) pendingCreate.Add(c);
                return;
            }
            Create(c);
            return;
        }
        if (c.Enabled && !c.ReceivedEnable) Enable(c);
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (!c.ReceivedEnable) return;
        c.ReceivedEnable = false;
        Guard(c, static x => x.OnDisabled());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsCreated || c.IsRemoved) return;
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.ReceivedEnable) Enable(c);
        else if (!c.Enabled && c.ReceivedEnable)
        {
            c.ReceivedEnable = false;
            Guard(c, static x => x.OnDisabled());
        }
    }

    private void FlushPendingCreation()
    {
        // Creation callbacks may build more templates; those land in the list too.
        for (var i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (!c.IsCreated && !c.IsRemoved && c.Object.ActiveInHierarchy) Create(c);
        }
        pendingCreate.Clear();
    }

    private void Create(Component c)
    {
        c.IsCreated = true;
        Guard(c, static x => x.OnCreated());
        if (c.IsRemoved) return;
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.ReceivedEnable) Enable(c);
    }

    private void Enable(Component c)
    {
        c.ReceivedEnable = true;
        Guard(c, static x => x.OnEnabled());
        if (!c.IsStarted && !c.IsStartQueued)
        {
            c.IsStartQueued = true;
            pendingStart.Add(c);
        }
    }

    private void StartPending()
    {
        // Components woken since the last frame go back to the frame walk first, in the order they woke.
        for (var i = 0; i < wokenForFrames.Count; i++)
        {
            var c = wokenForFrames[i];
            if (!c.IsRemoved && !c.InFrameList)
            {
                c.InFrameList = true;
                frameCallbacks.Add(c);
            }
        }
        wokenForFrames.Clear();
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.IsStartQueued = false;
            if (c.IsRemoved || c.IsStarted) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.IsStarted = true;
            Guard(c, static x => x.OnStarted());
            if (c.IsRemoved) continue;
            var callbacks = CallbacksOf(c.GetType());
            if (callbacks.Frame && !c.InFrameList)
            {
                c.InFrameList = true;
                frameCallbacks.Add(c);
            }
            if (callbacks.Physics) physicsCallbacks.Add(c);
        }
        pendingStart.Clear();
    }

    private void EndFrame()
    {
        for (var i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, at) = timedDestroy[i];
            if (target.IsDestroyed)
            {
                timedDestroy.RemoveAt(i);
            }
            else if (Time.Time >= at)
            {
                timedDestroy.RemoveAt(i);
                RequestDestroy(target);
            }
        }
        // Destruction callbacks may ask for more destructions; they are applied in the same pass.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            if (!pendingDestroy[i].IsDestroyed) DestroyNow(pendingDestroy[i]);
        }
        pendingDestroy.Clear();
        Scene.DropDestroyedRoots();
    }

    private void DestroyNow(SceneObject root)
    {
        var tree = spareTrees.Count > 0 ? spareTrees.Pop() : new List<SceneObject>();
        try
        {
            CollectSubtree(root, tree);
            // Everything in the tree is disabled first, then destroyed, parents before children.
            for (var t = 0; t < tree.Count; t++)
            {
                var obj = tree[t];
                obj.IsDestroyRequested = true;
                obj.StopRoutines();
                var components = obj.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.ReceivedEnable)
                    {
                        c.ReceivedEnable = false;
                        Guard(c, static x => x.OnDisabled());
                    }
                }
            }
            for (var t = 0; t < tree.Count; t++)
            {
                var obj = tree[t];
                var components = obj.Components;
                // Components added by a destruction callback are not part of this destruction.
                var count = components.Count;
                for (var i = 0; i < count && i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsCreated) Guard(c, static x => x.OnDestroyed());
                    c.IsRemoved = true;
                }
                obj.IsDestroyed = true;
                obj.MarkInactiveForDestruction();
            }
            root.Node.DetachForDestruction();
        }
        finally
        {
            tree.Clear();
            spareTrees.Push(tree);
        }
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++) CollectSubtree(node.GetChild(i).Object, into);
    }

    // Dozens of components start each frame in a battle: one lookup by type answers both questions.
    private static (bool Frame, bool Physics) CallbacksOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep))));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }

    private void Guard(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c} failed: {ex}");
        }
    }
}
