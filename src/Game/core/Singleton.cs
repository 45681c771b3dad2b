using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Base of the game's single-instance services. <see cref="InstanceIn"/> finds the service in a world's
/// scene, or makes a bare one on an object named "(singleton) " plus the type name.
/// Once an instance is destroyed the service is gone for the rest of that world's run.
/// The state is kept per world, so separate worlds (tests) never see each other's instances.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>The service of the world the host made current, for callers without a world of their own.</summary>
    [ForHostsAndTests]
    public static T? Instance => InstanceIn(World.Current);

    /// <summary>The service of <paramref name="world"/>; null once an instance there has been destroyed.</summary>
    public static T? InstanceIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = world.GetState<SingletonState>();
        if (state.applicationIsQuitting) return null;
        // Asked for by every unit every frame: a service once found is read without the lock (it is set once per world).
        var known = state._instance;
        if (known is not null) return known;
        lock (state._lock)
        {
            if (state._instance is null)
            {
                state._instance = world.Scene.FindFirst<T>();
                if (world.Scene.Count<T>() >= 2)
                {
                    world.Log.Warning($"There is more than one {typeof(T).Name} in the scene; using the one on \"{state._instance!.Object.Name}\".");
                    state._instance.Object.KeepAcrossScenes = true;
                }
                else if (state._instance is null)
                {
                    var holder = world.CreateObject("(singleton) " + typeof(T).Name);
                    state._instance = holder.Add<T>();
                    holder.KeepAcrossScenes = true;
                }
            }
            return state._instance;
        }
    }

    /// <summary>Derived services that handle destruction must call this base.</summary>
    protected override void OnDestroyed()
    {
        World.GetState<SingletonState>().applicationIsQuitting = true;
    }

    private sealed class SingletonState
    {
        public T? _instance;
        public readonly Lock _lock = new();
        public bool applicationIsQuitting;
    }
}
