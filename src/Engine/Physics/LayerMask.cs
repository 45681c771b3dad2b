/*
 * Wraps one 32-bit word in which bit n stands for collision layer n, so combining masks is plain
 * bit arithmetic that returns a new value. Building a mask by layer number goes through CheckIndex
 * before the shift, while Contains simply answers false for a number out of range. LayeredGrid
 * ands Bits with its own word of layers that have a grid, to pick the grids a query walks.
 */
using System.Numerics;
using System.Text;

namespace RouteSiege.Engine;

/// <summary>A set of collision layers (0 to 31) that a query looks at.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(uint bits) => Bits = bits;

    public uint Bits { get; }

    public static LayerMask None => default;

    public static LayerMask Everything => new(uint.MaxValue);

    /// <summary>What a ray that names no mask looks at: every layer but <see cref="CollisionLayers.IgnoreRay"/>.</summary>
    public static LayerMask DefaultRaycast => Everything.Without(CollisionLayers.IgnoreRay);

    public bool IsEmpty => Bits == 0;

    /// <summary>The mask of the named layers in <paramref name="world"/>'s table; an unknown name throws, naming the known ones.</summary>
    public static LayerMask From(World world, params ReadOnlySpan<string> names) => world.Physics().Layers.Mask(names);

    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        // Starting from the empty mask means no arguments give None, and a repeated layer changes
        // nothing.
        var mask = None;
        foreach (var layer in layers)
        {
            CollisionLayers.CheckIndex(layer);
            mask = mask.With(layer);
        }
        return mask;
    }

    /// <summary>Layers outside 0 to 31 are in no mask.</summary>
    public bool Contains(int layer) => (uint)layer < CollisionLayers.Count && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer)
    {
        // C# shifts a uint by only the low five bits of the count, so without this check layer 32
        // would set bit 0.
        CollisionLayers.CheckIndex(layer);
        return new LayerMask(Bits | (1u << layer));
    }

    public LayerMask Without(int layer)
    {
        CollisionLayers.CheckIndex(layer);
        return new LayerMask(Bits & ~(1u << layer));
    }

    public int LayerCount => BitOperations.PopCount(Bits);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Bits | b.Bits);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Bits & b.Bits);

    /// <summary>
    /// Flips all 32 bits, so the complement of None equals Everything.
    /// </summary>
    public static LayerMask operator ~(LayerMask a) => new(~a.Bits);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Bits == b.Bits;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Bits != b.Bits;

    public bool Equals(LayerMask other) => Bits == other.Bits;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => (int)Bits;

    public override string ToString()
    {
        if (Bits == 0) return "LayerMask(none)";
        if (Bits == uint.MaxValue) return "LayerMask(everything)";
        var text = new StringBuilder("LayerMask(");
        for (var i = 0; i < CollisionLayers.Count; i++)
        {
            if (!Contains(i)) continue;
            // The text ends in '(' only before the first number, so layers 1 and 3 give
            // "LayerMask(1, 3)".
            if (text[^1] != '(') text.Append(", ");
            text.Append(i);
        }
        return text.Append(')').ToString();
    }
}
