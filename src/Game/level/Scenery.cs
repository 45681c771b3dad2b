using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Dresses the land round a board: clumps of trees and rocks along its sides and far end, and a fence along
/// its near edge, laid out from the board's own size so a stage looks the same every time it loads (and
/// draws nothing from the game's random numbers).
/// </summary>
public static class Scenery
{
    /// <summary>Free ground kept between the board's edge and the nearest scenery.</summary>
    public const float Clearance = 2.5f;

    /// <summary>How far out from the board the scenery reaches.</summary>
    public const float Reach = 26f;

    public const float Spacing = 8f;

    public static void BuildAround(SceneObject root, StageBoard board)
    {
        var world = root.World;
        var holder = world.CreateObject("Scenery", root.Node);
        var min = board.Min;
        var max = board.Max;
        var index = 0;
        // Two rows along each side, from just behind the near edge to past the far end.
        for (var z = min.Z - 6f; z <= max.Z + Reach; z += Spacing)
        {
            for (var row = 0; row < 2; row++)
            {
                var outward = row * 10f;
                Place(holder, ref index, reach => new Vector3(min.X - Clearance - reach - outward - Spread(index, 3f), 0, z + Jitter(index + 7, 3f)));
                Place(holder, ref index, reach => new Vector3(max.X + Clearance + reach + outward + Spread(index, 3f), 0, z + Jitter(index + 7, 3f)));
            }
        }
        // Beyond the far end, across the board's width.
        for (var x = min.X + 2f; x <= max.X - 2f; x += Spacing)
        {
            Place(holder, ref index, reach => new Vector3(x + Jitter(index, 2f), 0, max.Z + Clearance + reach + Spread(index + 3, 2f)));
        }
        // A fence along the near edge, behind the player's base.
        for (var x = min.X + 3f; x <= max.X - 3f; x += 6.4f)
        {
            var fence = world.CreateObject("Fence", holder.Node);
            fence.Layer = CollisionLayers.IgnoreRay;
            fence.Node.Position = new Vector3(x, 0, min.Z - Clearance);
            var renderer = fence.Add<MeshRenderer>();
            renderer.Model = SceneryLooks.Fence;
            renderer.Material = Palette.Scenery;
        }
    }

    /// <summary>Adds the next clump where <paramref name="placeFor"/> puts it, given how far the clump reaches from its centre.</summary>
    private static void Place(SceneObject holder, ref int index, Func<float, Vector3> placeFor)
    {
        index++;
        var model = SceneryLooks.Clumps[index % SceneryLooks.Clumps.Length];
        var scale = 1.5f + 0.8f * Hash(index + 11);
        var clump = holder.World.CreateObject("Clump " + index, holder.Node);
        clump.Layer = CollisionLayers.IgnoreRay;
        clump.Node.Position = placeFor(ReachOf(model) * scale);
        clump.Node.EulerAngles = new Vector3(0, Hash(index) * 360f, 0);
        clump.Node.LocalScale = new Vector3(scale);
        var renderer = clump.Add<MeshRenderer>();
        renderer.Model = model;
        renderer.Material = Palette.Scenery;
    }

    /// <summary>How far a model reaches from its origin along the ground, whichever way it is turned.</summary>
    private static float ReachOf(ShapeModel model)
    {
        var mesh = model.Mesh;
        var x = MathF.Max(MathF.Abs(mesh.BoundsMin.X), MathF.Abs(mesh.BoundsMax.X));
        var z = MathF.Max(MathF.Abs(mesh.BoundsMin.Z), MathF.Abs(mesh.BoundsMax.Z));
        return MathF.Sqrt(x * x + z * z);
    }

    /// <summary>A fixed amount from 0 to <paramref name="amount"/>, outward only.</summary>
    private static float Spread(int seed, float amount) => Hash(seed) * amount;

    private static float Jitter(int seed, float amount) => (Hash(seed) * 2f - 1f) * amount;

    /// <summary>A fixed number in 0..1 for a seed, the same on every machine.</summary>
    private static float Hash(int seed)
    {
        var h = (uint)seed * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
