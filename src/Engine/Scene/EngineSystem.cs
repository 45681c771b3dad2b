namespace RouteSiege.Engine;

/// <summary>
/// A per-world engine service (physics, navigation, tweens...). Made on first
/// <see cref="World.GetSystem{T}"/>; its hooks run after the components' matching callbacks.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; private set; } = null!;

    internal void Bind(World world) => World = world;

    /// <summary>Called once, right after the system is made.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Each frame right after the input is read and waiting components started, before physics and frame callbacks.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>After the components' physics callbacks of each fixed step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>After the components' frame callbacks and the routines.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>After every system's <see cref="OnFrame"/>, before destructions are applied.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>When the world shuts down.</summary>
    protected internal virtual void OnShutdown() { }
}
