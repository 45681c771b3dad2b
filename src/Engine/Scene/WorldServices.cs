namespace RouteSiege.Engine;

/// <summary>
/// The registry of a world's engine systems, each made on first use, and of its per-world state objects;
/// it also passes each frame hook on to the systems, in the order they were made.
/// </summary>
internal sealed class WorldServices
{
    private readonly World world;
    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();
    private object?[] states = new object?[16];
    private static int stateSlotsNumbered;

    public WorldServices(World world) => this.world = world;

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = new T();
        system.Bind(world);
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

    // A hook may make another system; it is called from that hook on, so the lists are walked by index.
    public void FrameStart()
    {
        for (var i = 0; i < systems.Count; i++) systems[i].OnFrameStart();
    }

    public void PhysicsStep()
    {
        for (var i = 0; i < systems.Count; i++) systems[i].OnPhysicsStep();
    }

    public void Frame()
    {
        for (var i = 0; i < systems.Count; i++) systems[i].OnFrame();
    }

    public void LateFrame()
    {
        for (var i = 0; i < systems.Count; i++) systems[i].OnLateFrame();
    }

    public void Shutdown()
    {
        for (var i = 0; i < systems.Count; i++) systems[i].OnShutdown();
    }

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref stateSlotsNumbered) - 1;
    }
}
