using System.Collections.Concurrent;
using System.Reflection;

namespace RouteSiege.Engine;

/// <summary>
/// Moves components through their states and calls them to match: created when their object is first active
/// (once a template is fully built), enabled and disabled as they and their objects switch, started at the start
/// of the frame after they were enabled. What queued up since the last frame is applied once, at a frame's start,
/// into the frame and physics callback lists.
/// </summary>
internal sealed class ComponentLifecycle
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Physics)> OverrideCache = new();

    private readonly Log log;
    private readonly CallbackList frameCallbacks;
    private readonly CallbackList physicsCallbacks;
    private readonly List<Component> waitingToCreate = new();
    private readonly List<Component> waitingToStart = new();
    private readonly List<Component> wokenForFrames = new();
    private int constructionDepth;

    public ComponentLifecycle(Log log, CallbackList frameCallbacks, CallbackList physicsCallbacks)
    {
        this.log = log;
        this.frameCallbacks = frameCallbacks;
        this.physicsCallbacks = physicsCallbacks;
    }

    /// <summary>A template is being built: its components are created together when the outermost build ends.</summary>
    public void BeginConstruction() => constructionDepth++;

    /// <summary>
    /// Ends a build; the outermost one creates what waited. A build that failed leaves them waiting for the next
    /// build to end, as its half-made objects are no whole template.
    /// </summary>
    public void EndConstruction(bool succeeded)
    {
        if (--constructionDepth > 0 || !succeeded) return;
        // Creation callbacks may build more templates; those land in the list too.
        for (var i = 0; i < waitingToCreate.Count; i++)
        {
            var c = waitingToCreate[i];
            if (c.State == ComponentState.Attached && c.Object.ActiveInHierarchy) Create(c);
        }
        waitingToCreate.Clear();
    }

    public void Added(Component c)
    {
        if (constructionDepth > 0)
        {
            waitingToCreate.Add(c);
            return;
        }
        if (c.Object.ActiveInHierarchy) Create(c);
    }

    public void Activated(Component c)
    {
        if (c.State == ComponentState.Removed) return;
        if (c.State == ComponentState.Attached)
        {
            if (constructionDepth == 0) Create(c);
            else if (!waitingToCreate.Contains(c)) waitingToCreate.Add(c);
            return;
        }
        if (c.Enabled && !c.IsEnabledNotified) Enable(c);
    }

    public void Deactivated(Component c) => Disable(c);

    public void EnabledChanged(Component c)
    {
        if (c.State is ComponentState.Attached or ComponentState.Removed) return;
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.IsEnabledNotified) Enable(c);
        else if (!c.Enabled) Disable(c);
    }

    /// <summary>Frame callbacks again from the next frame on, for one whose frames were paused.</summary>
    public void ResumeFrames(Component c)
    {
        if (!c.FramesPaused) return;
        c.FramesPaused = false;
        if (c.IsStarted && !c.InFrameList) wokenForFrames.Add(c);
    }

    /// <summary>At a frame's start: the lists lose their holes, woken components rejoin, waiting ones start.</summary>
    public void ApplyAtFrameStart()
    {
        frameCallbacks.CloseHoles();
        physicsCallbacks.CloseHoles();
        // Components woken since the last frame go back to the frame walk first, in the order they woke.
        for (var i = 0; i < wokenForFrames.Count; i++)
        {
            var c = wokenForFrames[i];
            if (c.State != ComponentState.Removed && !c.InFrameList) JoinFrames(c);
        }
        wokenForFrames.Clear();
        for (var i = 0; i < waitingToStart.Count; i++)
        {
            var c = waitingToStart[i];
            // One disabled while it waited is queued again when it is next enabled.
            if (c.State != ComponentState.Starting || !c.IsActiveAndEnabled) continue;
            c.State = ComponentState.Running;
            Call(c, static x => x.OnStarted());
            if (c.State == ComponentState.Removed) continue;
            var callbacks = CallbacksOf(c.GetType());
            if (callbacks.Frame && !c.InFrameList) JoinFrames(c);
            if (callbacks.Physics) physicsCallbacks.Add(c);
        }
        waitingToStart.Clear();
    }

    /// <summary>The first half of a destruction: the component is told it is disabled.</summary>
    public void Disable(Component c)
    {
        if (!c.IsEnabledNotified) return;
        c.State = c.State == ComponentState.Running ? ComponentState.Stopped : ComponentState.Created;
        Call(c, static x => x.OnDisabled());
    }

    /// <summary>The second half: told it is destroyed, if it was ever created, and removed for good.</summary>
    public void Remove(Component c)
    {
        if (c.State != ComponentState.Attached) Call(c, static x => x.OnDestroyed());
        c.State = ComponentState.Removed;
    }

    public void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            log.Error($"{c} failed: {ex}");
        }
    }

    private void Create(Component c)
    {
        c.State = ComponentState.Created;
        Call(c, static x => x.OnCreated());
        if (c.State == ComponentState.Created && c.Enabled && c.Object.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        var started = c.State == ComponentState.Stopped;
        c.State = started ? ComponentState.Running : ComponentState.Starting;
        Call(c, static x => x.OnEnabled());
        // Queued after its own callback, so what that enables starts first; one already queued starts at its first place.
        if (!started) waitingToStart.Add(c);
    }

    private void JoinFrames(Component c)
    {
        c.InFrameList = true;
        frameCallbacks.Add(c);
    }

    // Dozens of components start each frame in a battle: one lookup by type answers both questions.
    private static (bool Frame, bool Physics) CallbacksOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep))));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
