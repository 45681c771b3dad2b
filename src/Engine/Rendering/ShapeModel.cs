using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A shape a <see cref="MeshRenderer"/> draws: one primitive, or primitives put together (a soldier, a
/// building). Its mesh is built once, on first use, and shared by every renderer that draws it. Models
/// are compared by reference, so keep one instance per look (the built-in ones are static).
/// </summary>
public sealed class ShapeModel
{
    private static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    private static readonly Color Boots = new(0.18f, 0.17f, 0.2f);
    private static readonly Color Metal = new(0.2f, 0.21f, 0.24f);
    private static readonly Color Stone = new(0.86f, 0.84f, 0.8f);

    private MeshData? mesh;
    private ShapeBounds? bounds;

    /// <param name="roundSegments">
    /// Sides of its round parts. Shapes drawn by the hundred (soldiers) keep it low: the triangle count is
    /// what costs on software renderers.
    /// </param>
    public ShapeModel(string name, IReadOnlyList<ShapePart> parts, bool castsShadow = true, int roundSegments = MeshBuilder.DefaultRoundSegments)
    {
        if (parts.Count == 0) throw new ArgumentException("A shape needs at least one part.", nameof(parts));
        if (roundSegments < 3) throw new ArgumentOutOfRangeException(nameof(roundSegments), "A round shape needs at least 3 sides.");
        Name = name;
        Parts = parts;
        CastsShadowByDefault = castsShadow;
        RoundSegments = roundSegments;
    }

    public int RoundSegments { get; }

    public string Name { get; }

    public IReadOnlyList<ShapePart> Parts { get; }

    /// <summary>Whether renderers with <see cref="ShadowMode.Auto"/> drop a blob shadow for it.</summary>
    public bool CastsShadowByDefault { get; }

    /// <summary>The mesh, built on first use.</summary>
    public MeshData Mesh => mesh ??= MeshBuilder.Build(Parts, RoundSegments);

    /// <summary>The mesh's extent, for culling and shadows.</summary>
    public ShapeBounds Bounds => bounds ??= ShapeBounds.Of(Mesh);

    public static ShapeModel Box { get; } = Single("Box", PrimitiveShape.Box, castsShadow: false);
    public static ShapeModel Sphere { get; } = Single("Sphere", PrimitiveShape.Sphere, castsShadow: true);
    public static ShapeModel Cylinder { get; } = Single("Cylinder", PrimitiveShape.Cylinder, castsShadow: true);
    public static ShapeModel Capsule { get; } = Single("Capsule", PrimitiveShape.Capsule, castsShadow: true);
    public static ShapeModel Plane { get; } = Single("Plane", PrimitiveShape.Plane, castsShadow: false);
    public static ShapeModel Cone { get; } = Single("Cone", PrimitiveShape.Cone, castsShadow: true);

    /// <summary>
    /// A soldier about 1.2 units tall standing on its origin, facing +z; body and helmet take the team colour.
    /// Under 200 triangles, since a battle shows a thousand of them.
    /// </summary>
    public static ShapeModel Soldier { get; } = new("Soldier", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(-0.1f, 0.2f, 0), new Vector3(0.15f, 0.4f, 0.18f), Boots),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.1f, 0.2f, 0), new Vector3(0.15f, 0.4f, 0.18f), Boots),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0, 0.62f, 0), new Vector3(0.42f, 0.46f, 0.27f)),
        ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(0, 0.98f, 0.01f), new Vector3(0.3f, 0.3f, 0.3f), Skin),
        ShapePart.Tinted(PrimitiveShape.Cylinder, new Vector3(0, 1.1f, -0.01f), new Vector3(0.35f, 0.12f, 0.35f), new Color(0.8f, 0.8f, 0.8f)),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.66f, -0.19f), new Vector3(0.28f, 0.3f, 0.12f), new Color(0.36f, 0.32f, 0.24f)),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.2f, 0.64f, 0.22f), new Vector3(0.07f, 0.08f, 0.46f), Metal),
    }, castsShadow: true, roundSegments: 8);

    /// <summary>A base building about 3 units wide and 2.6 tall on its origin; the walls and flag take the team colour.</summary>
    public static ShapeModel Building { get; } = new("Building", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.1f, 0), new Vector3(3.4f, 0.2f, 3.4f), Stone),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0, 1.05f, 0), new Vector3(2.8f, 1.7f, 2.8f)),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0, 2.0f, 0), new Vector3(3.0f, 0.2f, 3.0f), new Color(0.7f, 0.7f, 0.7f)),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 2.16f, 0), new Vector3(2.2f, 0.14f, 2.2f), Stone),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.7f, 1.41f), new Vector3(0.8f, 1.0f, 0.05f), new Color(0.3f, 0.22f, 0.16f)),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(-0.9f, 1.3f, 1.41f), new Vector3(0.5f, 0.4f, 0.04f), new Color(0.55f, 0.75f, 0.9f)),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.9f, 1.3f, 1.41f), new Vector3(0.5f, 0.4f, 0.04f), new Color(0.55f, 0.75f, 0.9f)),
        ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(1.1f, 2.8f, -1.1f), new Vector3(0.07f, 1.4f, 0.07f), Metal),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(1.45f, 3.25f, -1.1f), new Vector3(0.7f, 0.42f, 0.04f)),
    });

    /// <summary>A round tree about 2 units tall on its origin; the crown takes the material colour.</summary>
    public static ShapeModel Tree { get; } = new("Tree", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.22f, 0.8f, 0.22f), new Color(0.45f, 0.3f, 0.18f)),
        ShapePart.Tinted(PrimitiveShape.Cone, new Vector3(0, 1.25f, 0), new Vector3(1.1f, 1.1f, 1.1f)),
        ShapePart.Tinted(PrimitiveShape.Cone, new Vector3(0, 1.8f, 0), new Vector3(0.8f, 0.8f, 0.8f)),
    });

    private static ShapeModel Single(string name, PrimitiveShape shape, bool castsShadow) =>
        new(name, new[] { ShapePart.Tinted(shape, Vector3.Zero, Vector3.One) }, castsShadow);

    public override string ToString() => Name;
}
