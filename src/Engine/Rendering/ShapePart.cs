using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One primitive of a <see cref="ShapeModel"/>: where it sits in the model, how big it is, and its colour.
/// A part that <see cref="TakesMaterialColor"/> is tinted by the renderer's material (the team colour);
/// the others keep <see cref="Color"/> (skin, boots, a gun).
/// </summary>
public readonly record struct ShapePart(PrimitiveShape Shape, Vector3 Offset, Vector3 Size, Quaternion Rotation, Color Color, bool TakesMaterialColor)
{
    public static ShapePart Tinted(PrimitiveShape shape, Vector3 offset, Vector3 size) =>
        new(shape, offset, size, Quaternion.Identity, Color.White, true);

    public static ShapePart Tinted(PrimitiveShape shape, Vector3 offset, Vector3 size, Color shade) =>
        new(shape, offset, size, Quaternion.Identity, shade, true);

    public static ShapePart Fixed(PrimitiveShape shape, Vector3 offset, Vector3 size, Color color) =>
        new(shape, offset, size, Quaternion.Identity, color, false);

    public ShapePart Rotated(Quaternion rotation) => this with { Rotation = rotation };
}
