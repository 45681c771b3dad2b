/*
 * Scans the compiled code of the engine and the game for calls to members marked as being for
 * hosts and tests. BodiesOf lists the methods of a type, CallsIn walks the bytes of each body and
 * resolves the methods it names, and IsForHostsAndTests checks both caller and target for the
 * mark. A second test proves that the scan finds a known call, and a third runs two worlds to show
 * that the current one stays in place.
 */
using System.Reflection;
using System.Reflection.Emit;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The thread's current world is for hosts and tests: the engine and the game reach services through their own
/// world. Read from the compiled code, so no spelling (a using static, an alias) slips past.
/// </summary>
public sealed class WorldReachTests
{
    /// <summary>
    /// Keyed by the signed 16-bit value that reflection reports. One-byte codes keep their value,
    /// such as 0x28 for call, while two-byte codes start with 0xFE and so are negative. CallsIn
    /// must build its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    [Fact]
    public void Engine_and_game_code_never_call_a_member_kept_for_hosts_and_tests()
    {
        var offences = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(GameManager).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in BodiesOf(type))
                {
                    // Marked members may call one another, so only unmarked callers are looked
                    // into.
                    if (IsForHostsAndTests(method)) continue;
                    foreach (var called in CallsIn(method))
                    {
                        if (IsForHostsAndTests(called)) offences.Add($"{Describe(method)} calls {Describe(called)}");
                    }
                }
            }
        }

        Assert.True(offences.Count == 0, "Reaches the current world outside the hosts and tests:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void The_scan_sees_the_current_world_and_a_call_to_it()
    {
        // Guards the guard: were the marks or the reading of the code broken, the test above would pass on nothing.
        var current = typeof(World).GetProperty(nameof(World.Current))!.GetMethod!;
        Assert.True(IsForHostsAndTests(current));
        // A known caller of the current world: finding its call shows that decoding and token
        // lookup both work, even inside a generic type.
        var adapter = typeof(Singleton<GameManager>).GetProperty(nameof(Singleton<GameManager>.Instance))!.GetMethod!;
        Assert.Contains(CallsIn(adapter), m => m == current);
    }

    [Fact]
    public void Making_or_stepping_a_world_leaves_the_current_one_alone()
    {
        var hosted = CoreWorld.Create(out _);
        hosted.MakeCurrent();

        // Made after the hosted world became current, so a Create or Step that set the current
        // world would replace it and fail the check.
        var other = CoreWorld.Create(out _);
        other.Step(2);

        Assert.Same(hosted, World.Current);
    }

    private static IEnumerable<MethodBase> BodiesOf(Type type)
    {
        // DeclaredOnly keeps inherited methods out, as they are scanned with the type that
        // declares them.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all)) yield return method;
        foreach (var constructor in type.GetConstructors(all)) yield return constructor;
        if (type.TypeInitializer is { } initializer) yield return initializer;
    }

    /// <summary>
    /// Attributes on a property are not seen on its accessor methods, so an accessor is traced back
    /// to its property. A method that is no accessor finds none and counts as unmarked.
    /// </summary>
    private static bool IsForHostsAndTests(MethodBase method)
    {
        if (method.IsDefined(typeof(ForHostsAndTestsAttribute))) return true;
        // A property's mark covers both accessors.
        var property = method.DeclaringType?.GetProperties(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .FirstOrDefault(p => p.GetMethod == method || p.SetMethod == method);
        return property?.IsDefined(typeof(ForHostsAndTestsAttribute)) ?? false;
    }

    /// <summary>Every method a body calls, loads as a delegate or constructs.</summary>
    private static List<MethodBase> CallsIn(MethodBase method)
    {
        var found = new List<MethodBase>();
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and external methods have no body to read.
        if (il is null) return found;
        var position = 0;
        while (position < il.Length)
        {
            var value = (short)il[position++];
            // 0xFE announces a two-byte code: 0xFE followed by 0x06 becomes 0xFE06, or -506 as a
            // short, matching the table's key.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[position++]));
            var op = OpCodesByValue[value];
            if (op.OperandType == OperandType.InlineMethod)
            {
                var token = BitConverter.ToInt32(il, position);
                // A token inside generic code may refer to type parameters, and can only be
                // resolved with the arguments of the type and the method around it.
                var generics = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
                var methodGenerics = method is MethodInfo { IsGenericMethod: true } info ? info.GetGenericArguments() : null;
                var target = method.Module.ResolveMethod(token, generics, methodGenerics);
                if (target is not null) found.Add(target);
            }
            // Must skip exactly the operand, or its bytes would be read as the next instruction.
            position += OperandSize(op, il, position);
        }
        return found;
    }

    /// <summary>
    /// Sizes are in bytes. A switch stores a count and then one 4-byte target for each: three
    /// targets take 4 + 4 * 3 = 16. Tokens, ordinary branch targets, 32-bit integers and single
    /// floats fall to the default of 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static string Describe(MethodBase method) => $"{method.DeclaringType?.FullName}.{method.Name}";
}
