/*
 * Checks the meshes MeshBuilder makes from lists of shape parts: size, winding, normals, colours
 * and the limit on vertices. The mesh holds flat arrays, three floats for each position or normal,
 * four bytes for each colour and three indices for each triangle, so the tests multiply their way
 * to an entry. One table of shapes with their expected width and height feeds both theories on
 * primitives.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// At scale one the capsule is 2 high, unlike the other solids, and the plane has no height at
    /// all.
    /// </summary>
    public static TheoryData<PrimitiveShape, float, float> Shapes => new()
    {
        { PrimitiveShape.Box, 1f, 1f },
        { PrimitiveShape.Sphere, 1f, 1f },
        { PrimitiveShape.Cylinder, 1f, 1f },
        { PrimitiveShape.Capsule, 1f, 2f },
        { PrimitiveShape.Cone, 1f, 1f },
        { PrimitiveShape.Plane, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_one_unit_across_and_centred(PrimitiveShape shape, float width, float height)
    {
        var mesh = MeshBuilder.Build(new[] { ShapePart.Tinted(shape, Vector3.Zero, Vector3.One) });

        // Round shapes are polygons: across the flats they fall a little short of the full unit.
        var tolerance = shape is PrimitiveShape.Box or PrimitiveShape.Plane ? 1e-4f : 0.03f;
        Assert.Equal(width, mesh.BoundsMax.X - mesh.BoundsMin.X, tolerance);
        Assert.Equal(width, mesh.BoundsMax.Z - mesh.BoundsMin.Z, tolerance);
        Assert.Equal(height, mesh.BoundsMax.Y - mesh.BoundsMin.Y, 1e-4f);
        Assert.Equal(0f, (mesh.BoundsMax.Y + mesh.BoundsMin.Y) / 2, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_and_normal_of_a_solid_points_outwards(PrimitiveShape shape, float width, float height)
    {
        // The shared table also supplies sizes, which play no part in this test.
        _ = (width, height);
        // A tilted, squashed part: normals must still come out unit length and outward.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        var centre = new Vector3(2, 1, -3);
        // Under uneven scale, normals turned and scaled like positions would lean the wrong way
        // and lose their unit length.
        var mesh = MeshBuilder.Build(new[] { ShapePart.Tinted(shape, centre, new Vector3(2f, 0.5f, 1f)).Rotated(rotation) });

        var up = Vector3.Transform(Vector3.UnitY, rotation);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (Vertex(mesh, mesh.Indices[t * 3]), Vertex(mesh, mesh.Indices[t * 3 + 1]), Vertex(mesh, mesh.Indices[t * 3 + 2]));
            // Wound counter-clockwise on screen, which in plain right-handed terms means (c - a) x (b - a) faces out.
            var faceNormal = Vector3.Cross(c - a, b - a);
            if (faceNormal.Length() < 1e-6f) continue; // the points at a sphere's poles
            // From the part's centre to the middle of a face is outwards for a convex solid. A
            // plane contains its own centre, so that vector would lie in the surface and prove
            // nothing; its turned up axis is used.
            var outward = shape == PrimitiveShape.Plane ? up : (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(faceNormal, outward) > 0, $"{shape}: triangle {t} faces inwards");
        }
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var normal = new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);
            Assert.Equal(1f, normal.Length(), 1e-3f);
            var outward = shape == PrimitiveShape.Plane ? up : Vertex(mesh, v) - centre;
            // The small allowance lets rounding take a normal that is at right angles to this
            // direction slightly below zero.
            Assert.True(Vector3.Dot(normal, outward) > -1e-4f, $"{shape}: normal {v} points inwards");
        }
    }

    [Fact]
    public void Parts_keep_their_own_colour_or_take_the_material_colour()
    {
        var skin = new Color(1f, 0.5f, 0.25f);
        var mesh = MeshBuilder.Build(new[]
        {
            ShapePart.Tinted(PrimitiveShape.Box, Vector3.Zero, Vector3.One),
            ShapePart.Fixed(PrimitiveShape.Box, Vector3.UnitY, Vector3.One, skin),
        });

        // 24 vertices per box: the first box is white and marked for tinting, the second keeps its colour.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, mesh.Colors[..4]);
        // The second box starts at byte 24 * 4 = 96. Channels are rounded, 0.5 * 255 = 127.5 to
        // 128 and 0.25 * 255 = 63.75 to 64, and the fourth byte is 0 for a fixed colour against
        // 255 for a tinted one.
        Assert.Equal(new byte[] { 255, 128, 64, 0 }, mesh.Colors[(24 * 4)..(24 * 4 + 4)]);
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_refused()
    {
        // A 16-bit index reaches 65,536 vertices, which 400 spheres pass once each has 164 or
        // more. Build must throw, since indices that wrapped round would join the wrong vertices.
        var parts = Enumerable.Repeat(ShapePart.Tinted(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One), 400);
        Assert.Throws<InvalidOperationException>(() => MeshBuilder.Build(parts, roundSegments: 24));
    }

    [Fact]
    public void The_soldier_stays_cheap_enough_to_draw_a_thousand()
    {
        // Under 200 triangles each keeps a thousand soldiers below 200,000.
        Assert.True(ShapeModel.Soldier.Mesh.TriangleCount < 200, $"{ShapeModel.Soldier.Mesh.TriangleCount} triangles");
        // The lowest point is at zero, so a soldier placed at ground height stands on the ground.
        Assert.Equal(0f, ShapeModel.Soldier.Mesh.BoundsMin.Y, 1e-4f);
    }

    private static Vector3 Vertex(MeshData mesh, int index) => new(mesh.Positions[index * 3], mesh.Positions[index * 3 + 1], mesh.Positions[index * 3 + 2]);
}
