using System.Collections;
using System.Reflection;

namespace RouteSiege.Game.Tests;

/// <summary>
/// Compares two stages member by member through every public property, so a member added to the stage
/// format later is compared too, and a writer that forgets it is caught.
/// </summary>
internal static class StageComparison
{
    /// <summary>The first difference, as a path and the two values; null when the stages are the same (the file name aside).</summary>
    public static string? Difference(StageDefinition expected, StageDefinition actual) => Compare(expected, actual, "stage");

    public static void AssertSame(StageDefinition expected, StageDefinition actual)
    {
        var difference = Difference(expected, actual);
        Assert.True(difference is null, difference);
    }

    private static string? Compare(object? a, object? b, string path)
    {
        if (a is null || b is null) return a is null && b is null ? null : $"{path}: {a ?? "null"} against {b ?? "null"}";
        var type = a.GetType();
        // Lists may be of different list types; their items count.
        if (a is not string && a is IEnumerable listA && b is IEnumerable listB)
        {
            var itemsA = listA.Cast<object?>().ToList();
            var itemsB = listB.Cast<object?>().ToList();
            if (itemsA.Count != itemsB.Count) return $"{path}: {itemsA.Count} items against {itemsB.Count}";
            for (var i = 0; i < itemsA.Count; i++)
            {
                if (Compare(itemsA[i], itemsB[i], $"{path}[{i}]") is { } d) return d;
            }
            return null;
        }
        if (type != b.GetType()) return $"{path}: {type.Name} against {b.GetType().Name}";
        if (type.IsPrimitive || type.IsEnum || a is string || type.IsValueType) return Equals(a, b) ? null : $"{path}: {a} against {b}";
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0 || property.Name == nameof(StageDefinition.SourceName)) continue;
            if (Compare(property.GetValue(a), property.GetValue(b), $"{path}.{property.Name}") is { } d) return d;
        }
        return null;
    }
}
