namespace RouteSiege.Engine;

/// <summary>
/// The world's named collision layers, indices 0 to 31. The engine names <see cref="Default"/> and
/// <see cref="IgnoreRay"/>; the game defines its own (units, buildings, obstacles, ground...) once at start-up.
/// </summary>
public sealed class CollisionLayers
{
    public const int Count = 32;

    /// <summary>Where every object starts.</summary>
    public const int Default = 0;

    /// <summary>Left out of rays that name no mask.</summary>
    public const int IgnoreRay = 1;

    public const string DefaultName = "default";
    public const string IgnoreRayName = "ignore ray";

    private readonly string?[] names = new string?[Count];
    private readonly Dictionary<string, int> indices = new(StringComparer.Ordinal);

    public CollisionLayers()
    {
        Define(DefaultName, Default);
        Define(IgnoreRayName, IgnoreRay);
    }

    /// <summary>
    /// Names layer <paramref name="index"/>. Defining the same name at the same index again does nothing;
    /// a name or index already taken otherwise is an error, so two parts of the game cannot silently share a layer.
    /// </summary>
    public void Define(string name, int index)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A collision layer needs a name.", nameof(name));
        CheckIndex(index);
        if (indices.TryGetValue(name, out var existing))
        {
            if (existing == index) return;
            throw new ArgumentException($"The collision layer \"{name}\" is already layer {existing}; it cannot also be layer {index}.", nameof(name));
        }
        if (names[index] is { } taken)
        {
            throw new ArgumentException($"Collision layer {index} is already named \"{taken}\"; \"{name}\" needs another index.", nameof(index));
        }
        names[index] = name;
        indices[name] = index;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public int IndexOf(string name) => indices.TryGetValue(name, out var index) ? index : -1;

    public bool TryGetIndex(string name, out int index) => indices.TryGetValue(name, out index);

    /// <summary>The index of a named layer; an unknown name throws, naming the known ones.</summary>
    public int this[string name] => indices.TryGetValue(name, out var index) ? index : throw Unknown(name);

    /// <summary>The name of a layer, or null when it has none.</summary>
    public string? NameOf(int index) => (uint)index < Count ? names[index] : null;

    /// <summary>The mask of the named layers; an unknown name throws, naming the known ones.</summary>
    public LayerMask Mask(params ReadOnlySpan<string> layerNames)
    {
        var bits = 0u;
        foreach (var name in layerNames)
        {
            if (name is null || !indices.TryGetValue(name, out var index)) throw Unknown(name);
            bits |= 1u << index;
        }
        return new LayerMask(bits);
    }

    /// <summary>The mask of the named layers, or false with the first unknown name.</summary>
    public bool TryMask(ReadOnlySpan<string> layerNames, out LayerMask mask, out string? unknown)
    {
        var bits = 0u;
        foreach (var name in layerNames)
        {
            if (name is null || !indices.TryGetValue(name, out var index))
            {
                mask = default;
                unknown = name ?? "(null)";
                return false;
            }
            bits |= 1u << index;
        }
        mask = new LayerMask(bits);
        unknown = null;
        return true;
    }

    internal static void CheckIndex(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Collision layers run from 0 to {Count - 1}.");
    }

    private ArgumentException Unknown(string? name)
    {
        var known = string.Join(", ", names.Where(n => n is not null).Select(n => $"\"{n}\""));
        return new ArgumentException($"There is no collision layer \"{name ?? "(null)"}\"; the layers defined are {known}.", nameof(name));
    }
}
