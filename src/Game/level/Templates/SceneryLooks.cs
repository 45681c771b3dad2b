/*
 * Builds each clump once, as a ShapeModel held in a static field, from lists of coloured
 * primitives placed round the clump's own origin. RoundTree and Pine return the parts of one tree,
 * Concat joins several such lists, and FenceParts lays out the fence. Static fields initialise
 * from top to bottom, so the colours must stay above the models that use them, and Clumps below
 * the models it lists, or it would hold nulls.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The countryside round the board, built as clumps (a few trees, a rock pile, a fence run) so a whole
/// edge of scenery costs a handful of objects. Crowns are darker and bluer than the grass so they read on it.
/// </summary>
public static class SceneryLooks
{
    private static readonly Color Trunk = new(0.42f, 0.28f, 0.17f);
    private static readonly Color DeepGreen = new(0.13f, 0.38f, 0.2f);
    private static readonly Color PineGreen = new(0.1f, 0.32f, 0.24f);
    /// <summary>
    /// The lightest crown colour, yet still below Palette.Field in each channel (green 0.52 against
    /// 0.62).
    /// </summary>
    private static readonly Color LeafGreen = new(0.27f, 0.52f, 0.16f);
    private static readonly Color Stone = new(0.6f, 0.6f, 0.62f);
    private static readonly Color DarkStone = new(0.45f, 0.45f, 0.5f);
    private static readonly Color Wood = new(0.62f, 0.45f, 0.28f);
    private static readonly Color Flower = new(0.98f, 0.85f, 0.3f);

    /// <summary>Three round trees of different sizes.</summary>
    public static readonly ShapeModel Grove = new("Grove", Concat(
        RoundTree(new Vector3(0, 0, 0), 1.3f, DeepGreen),
        RoundTree(new Vector3(2.6f, 0, 1.2f), 1f, LeafGreen),
        RoundTree(new Vector3(-1.8f, 0, 2f), 0.85f, DeepGreen)), roundSegments: 8);

    /// <summary>Two pines and a bush.</summary>
    public static readonly ShapeModel Pines = new("Pines", Concat(
        Pine(new Vector3(0, 0, 0), 1.3f),
        Pine(new Vector3(2.2f, 0, -1f), 1f),
        [ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(-1.6f, 0.45f, 0.6f), new Vector3(1.4f, 0.9f, 1.4f), LeafGreen)]), roundSegments: 8);

    /// <summary>A pile of grey rocks with a few yellow flowers.</summary>
    public static readonly ShapeModel Rocks = new("Rocks", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(0, 0.45f, 0), new Vector3(2f, 1.1f, 1.6f), Stone),
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(1.3f, 0.3f, 0.6f), new Vector3(1.2f, 0.7f, 1.1f), DarkStone),
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(-1.1f, 0.25f, 0.9f), new Vector3(0.9f, 0.5f, 0.8f), Stone),
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(0.6f, 0.15f, -1.3f), new Vector3(0.35f, 0.3f, 0.35f), Flower),
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(-0.5f, 0.15f, -1.1f), new Vector3(0.3f, 0.3f, 0.3f), Flower),
    }, roundSegments: 8);

    /// <summary>A wooden fence run six units long along x.</summary>
    public static readonly ShapeModel Fence = new("Fence", FenceParts(), castsShadow: false, roundSegments: 6);

    /// <summary>
    /// Grove and Pines are listed twice, so an evenly drawn index gives each of them two chances in
    /// five and Rocks one. Fence is left out, and the repeats point to the same model.
    /// </summary>
    public static readonly ShapeModel[] Clumps = [Grove, Pines, Rocks, Grove, Pines];

    /// <summary>
    /// Offsets and sizes both scale, but the position does not, so a tree of any size keeps its
    /// foot at the given point. At size 1.3 the trunk is 1.56 high with its centre at 0.78, which
    /// puts its base at 0.
    /// </summary>
    private static ShapePart[] RoundTree(Vector3 at, float size, Color crown) =>
    [
        ShapePart.Fixed(PrimitiveShape.Cylinder, at + new Vector3(0, 0.6f, 0) * size, new Vector3(0.3f, 1.2f, 0.3f) * size, Trunk),
        ShapePart.Fixed(PrimitiveShape.Sphere, at + new Vector3(0, 1.9f, 0) * size, new Vector3(2f, 1.9f, 2f) * size, crown),
        ShapePart.Fixed(PrimitiveShape.Sphere, at + new Vector3(0.35f, 2.5f, -0.2f) * size, new Vector3(1.1f, 1f, 1.1f) * size, crown),
    ];

    /// <summary>
    /// Scales about its foot as RoundTree does. The cones' centres lie 1 apart while they are 1.8
    /// and 1.4 high, so they overlap with no gap between the tiers.
    /// </summary>
    private static ShapePart[] Pine(Vector3 at, float size) =>
    [
        ShapePart.Fixed(PrimitiveShape.Cylinder, at + new Vector3(0, 0.4f, 0) * size, new Vector3(0.3f, 0.8f, 0.3f) * size, Trunk),
        ShapePart.Fixed(PrimitiveShape.Cone, at + new Vector3(0, 1.5f, 0) * size, new Vector3(2f, 1.8f, 2f) * size, PineGreen),
        ShapePart.Fixed(PrimitiveShape.Cone, at + new Vector3(0, 2.5f, 0) * size, new Vector3(1.4f, 1.4f, 1.4f) * size, PineGreen),
    ];

    private static ShapePart[] FenceParts()
    {
        var parts = new List<ShapePart>();
        // Five posts, 1.5 apart, at x = -3, -1.5, 0, 1.5 and 3; a centre height of 0.5 stands the
        // 1-high boxes on the ground.
        for (var i = 0; i <= 4; i++) parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(-3f + i * 1.5f, 0.5f, 0), new Vector3(0.2f, 1f, 0.2f), Wood));
        // The rails are 6.2 long, reaching 3.1 each way, which is the outer face of the 0.2-wide
        // end posts.
        parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.75f, 0), new Vector3(6.2f, 0.14f, 0.1f), Wood));
        parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(6.2f, 0.14f, 0.1f), Wood));
        return parts.ToArray();
    }

    /// <summary>
    /// Flattens the groups in argument order into a new array; a single loose part, such as the
    /// bush in Pines, must be wrapped as a group of one.
    /// </summary>
    private static ShapePart[] Concat(params ShapePart[][] groups) => groups.SelectMany(g => g).ToArray();
}
