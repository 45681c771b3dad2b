/*
 * Start resolves a method name by reflection and hands the world's routines a Run iterator tagged
 * with that name and its component. Cancel and IsPending find the call again by walking the
 * object's routines for those tags. No separate list of pending calls is kept.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace RouteSiege.Engine;

/// <summary>Delayed and repeated calls of a component's method given by name, run as routines of its object.</summary>
internal static class CallByName
{
    /// <summary>
    /// Failed lookups are cached as null too. The key is the runtime type, so a private method
    /// declared on a base class is not found.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Start(Component component, string method, float delay, float? interval)
    {
        var info = Methods.GetOrAdd((component.GetType(), method), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (info is null)
        {
            component.World.Log.Error($"{component.GetType().Name} has no method \"{method}\" without arguments to call.");
            return;
        }
        // Binding throws if the method returns a value.
        var action = (Action)Delegate.CreateDelegate(typeof(Action), component, info);
        component.World.Routines.Start(component.Object, Run(action, delay, interval), method, component);
    }

    public static void Cancel(Component component, string? method)
    {
        for (var run = component.Object.LastRoutine; run is not null;)
        {
            // Read before Stop, which may unlink the run.
            var earlier = run.EarlierOnOwner;
            // A null method still spares routines that have no call name.
            if (run.CallName is not null && run.CallComponent == component && (method is null || run.CallName == method))
            {
                component.World.Routines.Stop(run);
            }
            run = earlier;
        }
    }

    public static bool IsPending(Component component, string method)
    {
        for (var run = component.Object.FirstRoutine; run is not null; run = run.LaterOnOwner)
        {
            if (run.IsRunning && run.CallComponent == component && run.CallName == method) return true;
        }
        return false;
    }

    private static IEnumerator<Wait> Run(Action action, float delay, float? interval)
    {
        // Without a positive delay the call waits a frame, so it never runs inside Start.
        if (delay > 0) yield return Wait.Seconds(delay);
        else yield return Wait.NextFrame;
        while (true)
        {
            action();
            if (interval is null) yield break;
            yield return Wait.Seconds(interval.Value);
        }
    }
}
