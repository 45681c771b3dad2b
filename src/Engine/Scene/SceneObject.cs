namespace RouteSiege.Engine;

/// <summary>
/// A named thing in the world: a node in the hierarchy with components attached.
/// Create one with <see cref="World.CreateObject"/> or by instantiating an <see cref="ObjectTemplate"/>.
/// </summary>
public sealed class SceneObject
{
    // Exactly as long as the components attached, which are never taken off: most objects copied during play
    // (shots, effects and their parts) carry one or two, and are made by the hundred each second.
    private Component[] components = [];
    private bool activeSelf = true;
    private int layer;
    private bool isDestroyed;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Node = new SceneNode(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>A collision layer index into the world's layer table.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // Collision queries keep layers in their own tables; this tells them to read them again.
            World.LayerEditCount++;
        }
    }

    public SceneNode Node { get; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components in the order attached. One attached later comes in a new array; this one stays as it is.</summary>
    internal Component[] ComponentArray => components;

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents: only such objects run and are found.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when the world changes scenes.</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Left out of hierarchy listings (debug views); behaves as any other object.</summary>
    public bool HiddenFromHierarchy { get; set; }

    /// <summary>Destruction was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Gone: removed from the world with its components.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Node.IsDestroyed = value;
        }
    }

    // The routines running here, oldest first, linked through the runs themselves: starting and ending one
    // costs nothing here, and most objects never run any.
    internal RoutineRun? FirstRoutine { get; private set; }

    internal RoutineRun? LastRoutine { get; private set; }

    /// <summary>Where the scene keeps this object among its roots; -1 when it is not a root.</summary>
    internal int RootSlot = -1;

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T Add<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Attaches a component made elsewhere (for types without a parameterless constructor).</summary>
    public Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed; nothing can be added to it.");
        if (component.IsAttached) throw new InvalidOperationException("A component belongs to one object only.");
        component.Bind(this);
        var grown = new Component[components.Length + 1];
        components.CopyTo(grown, 0);
        grown[^1] = component;
        components = grown;
        World.Lifecycle.Added(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsRemoved) return match;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var found = Get<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsRemoved) results.Add(match);
        }
    }

    /// <summary>
    /// The first T on this object or its descendants, depth first in child order.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = node.GetChild(i).Object.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in child order.</summary>
    public void FindAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetAll(results);
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            node.GetChild(i).Object.FindAllInChildren(results, includeInactive);
        }
    }

    /// <summary>Asks for this object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy() => World.RequestDestroy(this);

    /// <summary>Destroys this object after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(float seconds) => World.RequestDestroy(this, seconds);

    /// <summary>
    /// Calls the method called <paramref name="method"/> on every component of this object that has one
    /// (taking no argument, or one that <paramref name="argument"/> fits). With <paramref name="requireReceiver"/>,
    /// finding none is logged as an error.
    /// </summary>
    public int SendMessage(string method, object? argument = null, bool requireReceiver = false)
        => MessageDispatch.Send(this, method, argument, requireReceiver);

    public override string ToString() => Name;

    internal void RefreshActiveInHierarchy()
    {
        var parent = Node.Parent;
        var nowActive = activeSelf && !IsDestroyed && (parent is null || parent.Object.ActiveInHierarchy);
        if (nowActive == ActiveInHierarchy) return;
        ActiveInHierarchy = nowActive;
        if (nowActive)
        {
            for (var i = 0; i < components.Length; i++) World.Lifecycle.Activated(components[i]);
        }
        else
        {
            StopRoutines();
            for (var i = 0; i < components.Length; i++) World.Lifecycle.Deactivated(components[i]);
        }
        for (var i = 0; i < Node.ChildCount; i++) Node.GetChild(i).Object.RefreshActiveInHierarchy();
    }

    internal void MarkInactiveForDestruction() => ActiveInHierarchy = false;

    internal void StopRoutines()
    {
        // Taken off first, newest first: a routine ended here that starts or stops others changes only the fresh list.
        var run = LastRoutine;
        FirstRoutine = LastRoutine = null;
        while (run is not null)
        {
            var earlier = run.EarlierOnOwner;
            run.EarlierOnOwner = run.LaterOnOwner = null;
            run.ListedOn = null;
            run.Finish();
            run = earlier;
        }
    }

    internal void AddRoutine(RoutineRun run)
    {
        run.ListedOn = this;
        run.EarlierOnOwner = LastRoutine;
        run.LaterOnOwner = null;
        if (LastRoutine is null) FirstRoutine = run;
        else LastRoutine.LaterOnOwner = run;
        LastRoutine = run;
    }

    internal void RemoveRoutine(RoutineRun run)
    {
        if (!ReferenceEquals(run.ListedOn, this)) return;
        if (run.EarlierOnOwner is null) FirstRoutine = run.LaterOnOwner;
        else run.EarlierOnOwner.LaterOnOwner = run.LaterOnOwner;
        if (run.LaterOnOwner is null) LastRoutine = run.EarlierOnOwner;
        else run.LaterOnOwner.EarlierOnOwner = run.EarlierOnOwner;
        run.EarlierOnOwner = run.LaterOnOwner = null;
        run.ListedOn = null;
    }
}
