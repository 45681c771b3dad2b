/*
 * Delivers a named message to the components of one object by calling their methods of that name.
 * Send walks the components and takes each one's candidates from Resolve, which finds them by
 * reflection on the first request for a type and name, then serves them from the shared cache. At
 * most one candidate runs per component.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace RouteSiege.Engine;

/// <summary>Messages by method name, resolved once per component type and name into compiled calls.</summary>
internal static class MessageDispatch
{
    private sealed record Receiver(Type? ArgumentType, Action<object, object?> Invoke);

    /// <summary>
    /// A type without a matching method is cached as an empty array, so misses skip reflection too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Receiver[]> Receivers = new();

    public static int Send(SceneObject target, string method, object? argument, bool requireReceiver)
    {
        var delivered = 0;
        if (target.ActiveInHierarchy)
        {
            // Read afresh each time, as a receiver may attach more.
            for (var i = 0; i < target.ComponentArray.Length; i++)
            {
                var component = target.ComponentArray[i];
                if (component.IsRemoved) continue;
                foreach (var receiver in Resolve(component.GetType(), method))
                {
                    // Candidates with a parameter come first. With Hit(string) and Hit(), the
                    // argument 5 fails the string test and falls through to Hit(), while null goes
                    // to Hit(string); a value type parameter never gets null, which could not be
                    // unboxed.
                    if (receiver.ArgumentType is null)
                    {
                        receiver.Invoke(component, null);
                    }
                    else if (argument is null ? !receiver.ArgumentType.IsValueType : receiver.ArgumentType.IsInstanceOfType(argument))
                    {
                        receiver.Invoke(component, argument);
                    }
                    else
                    {
                        continue;
                    }
                    delivered++;
                    break;
                }
            }
        }
        // An inactive target counts as having no receiver, since its components were not asked.
        if (delivered == 0 && requireReceiver)
        {
            target.World.Log.Error($"The message \"{method}\" found no receiver on \"{target.Name}\".");
        }
        return delivered;
    }

    private static Receiver[] Resolve(Type type, string method) => Receivers.GetOrAdd((type, method), static key =>
    {
        var (type, name) = key;
        var list = new List<Receiver>();
        foreach (var info in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (info.Name != name || info.IsGenericMethodDefinition) continue;
            var parameters = info.GetParameters();
            if (parameters.Length > 1) continue;
            // Both parameters are typed object so every method fits one delegate type; the
            // conversions cast or unbox, and any return value is dropped.
            var instance = Expression.Parameter(typeof(object), "instance");
            var arg = Expression.Parameter(typeof(object), "argument");
            var call = parameters.Length == 0
                ? Expression.Call(Expression.Convert(instance, type), info)
                : Expression.Call(Expression.Convert(instance, type), info, Expression.Convert(arg, parameters[0].ParameterType));
            var invoke = Expression.Lambda<Action<object, object?>>(call, instance, arg).Compile();
            list.Add(new Receiver(parameters.Length == 0 ? null : parameters[0].ParameterType, invoke));
        }
        // Prefer an overload that takes the argument over one that ignores it.
        return list.OrderBy(r => r.ArgumentType is null ? 1 : 0).ToArray();
    });
}
