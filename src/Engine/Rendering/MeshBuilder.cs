/*
 * Builds one mesh out of primitive parts placed by scale, rotation and offset. Add stores the
 * part's placement and colour in fields, then runs the generator for its shape. Each generator
 * works in unit-sized local space and sends every corner through Vertex, which reads those fields,
 * and every face through Triangle. The vertex lists run in parallel, one entry per vertex, while
 * the index list holds three entries per triangle. ToMeshData copies the lists into flat arrays
 * and reverses the winding there, so generators must all emit outward-facing triangles.
 */
using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Builds triangle meshes from primitive parts. Shapes are generated with outward-facing triangles in
/// the usual right-handed sense and flipped once at the end: the engine's axes (x right, y up, z forward)
/// are seen mirrored by a right-handed view, so that is what winds counter-clockwise on screen.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Sides of round shapes unless a model asks otherwise.</summary>
    public const int DefaultRoundSegments = 14;

    /// <summary>
    /// The four vertex lists grow together in Vertex, so one index addresses the same vertex in
    /// each; appending to one alone would misalign everything after it.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> texCoords = new();
    private readonly List<uint> colors = new();
    private readonly List<int> indices = new();

    // The part being added: its transform and vertex colour.
    private Matrix4x4 partMatrix = Matrix4x4.Identity;
    private Quaternion partRotation = Quaternion.Identity;
    /// <summary>
    /// One over the part's size per axis, for carrying normals through uneven scaling; 0 on an axis
    /// with practically no size.
    /// </summary>
    private Vector3 partInverseSize = Vector3.One;
    private uint partColor = 0xFFFFFFFF;

    /// <param name="roundSegments">Sides of spheres, cylinders, capsules and cones (3 or more); rings follow from it.</param>
    public MeshBuilder(int roundSegments = DefaultRoundSegments)
    {
        if (roundSegments < 3) throw new ArgumentOutOfRangeException(nameof(roundSegments), "A round shape needs at least 3 sides.");
        RoundSides = roundSegments;
        // Capsules split at the middle ring, so the ring count stays even.
        SphereRings = Math.Max(4, (roundSegments / 2 + 1) & ~1);
    }

    private int RoundSides { get; }

    private int SphereSegments => RoundSides;

    /// <summary>
    /// From pole to pole. 14 sides give 14 / 2 + 1 = 8 rings; 12 give 7, rounded down to 6; 3 give
    /// 2, raised to the minimum of 4.
    /// </summary>
    private int SphereRings { get; }

    public int VertexCount => positions.Count;

    public static MeshData Build(IEnumerable<ShapePart> parts, int roundSegments = DefaultRoundSegments)
    {
        var builder = new MeshBuilder(roundSegments);
        foreach (var part in parts) builder.Add(part);
        return builder.ToMeshData();
    }

    /// <summary>
    /// Appends to whatever is already there, so parts pile up in one mesh. An unknown shape throws
    /// before any vertex is written, but the size check runs after generation, so a builder that
    /// fails it still holds the oversized part.
    /// </summary>
    public void Add(ShapePart part)
    {
        // Row-vector order: scale first, then rotate, then move. Any other order would shear the
        // part or swing its offset around the origin.
        partMatrix = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset);
        partRotation = part.Rotation;
        partInverseSize = new Vector3(Inverse(part.Size.X), Inverse(part.Size.Y), Inverse(part.Size.Z));
        var c = part.Color;
        // Packed with red in the lowest byte and the mask in the highest; ToMeshData unpacks in
        // the same order. The top byte is no opacity: 255 lets the material colour tint the part,
        // 0 keeps the part's own.
        partColor = Color.ToByte(c.R) | (uint)Color.ToByte(c.G) << 8 | (uint)Color.ToByte(c.B) << 16 | (part.TakesMaterialColor ? 0xFFu : 0u) << 24;
        switch (part.Shape)
        {
            case PrimitiveShape.Box: AddBox(); break;
            case PrimitiveShape.Sphere: AddRoundedRings(SphereRings, capsule: false); break;
            case PrimitiveShape.Capsule: AddRoundedRings(SphereRings, capsule: true); break;
            case PrimitiveShape.Cylinder: AddCylinder(); break;
            case PrimitiveShape.Plane: AddPlane(); break;
            case PrimitiveShape.Cone: AddCone(); break;
            default: throw new ArgumentOutOfRangeException(nameof(part), part.Shape, "Unknown shape.");
        }
        // Indices end up as 16-bit values, which reach 65535, so 65536 vertices is the most they
        // can address. Beyond that the casts in ToMeshData would wrap round and point at wrong
        // vertices.
        if (positions.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"A mesh may have at most {ushort.MaxValue + 1} vertices; this one has {positions.Count}.");
    }

    /// <summary>
    /// Copies without clearing, so the builder can take more parts afterwards and the mesh already
    /// returned stays as it was.
    /// </summary>
    public MeshData ToMeshData()
    {
        var count = positions.Count;
        var p = new float[count * 3];
        var n = new float[count * 3];
        var t = new float[count * 2];
        var c = new byte[count * 4];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var v = positions[i];
            p[i * 3] = v.X; p[i * 3 + 1] = v.Y; p[i * 3 + 2] = v.Z;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            var normal = normals[i];
            n[i * 3] = normal.X; n[i * 3 + 1] = normal.Y; n[i * 3 + 2] = normal.Z;
            t[i * 2] = texCoords[i].X; t[i * 2 + 1] = texCoords[i].Y;
            var rgba = colors[i];
            c[i * 4] = (byte)rgba; c[i * 4 + 1] = (byte)(rgba >> 8); c[i * 4 + 2] = (byte)(rgba >> 16); c[i * 4 + 3] = (byte)(rgba >> 24);
        }
        var idx = new ushort[indices.Count];
        for (var i = 0; i < indices.Count; i += 3)
        {
            // The one flip from right-handed outward to on-screen counter-clockwise.
            idx[i] = (ushort)indices[i];
            idx[i + 1] = (ushort)indices[i + 2];
            idx[i + 2] = (ushort)indices[i + 1];
        }
        // With no vertices the bounds would still be the inverted extremes they started from, so
        // an empty mesh gets a zero box.
        if (count == 0) min = max = Vector3.Zero;
        return new MeshData(p, n, t, c, idx, min, max);
    }

    private static float Inverse(float size) => MathF.Abs(size) < 1e-6f ? 0f : 1f / size;

    private int Vertex(Vector3 local, Vector3 localNormal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(local, partMatrix));
        // Normals scale by the inverse of the size, or they would tilt off a stretched surface.
        // With size (2, 1, 1), a 45° normal (0.71, 0.71, 0) becomes (0.35, 0.71, 0), leaning away
        // from the stretched axis. Where nothing is left, up stands in, since normalising a zero
        // vector gives NaN.
        var normal = Vector3.Transform(localNormal * partInverseSize, partRotation);
        normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        texCoords.Add(uv);
        colors.Add(partColor);
        return positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private void AddBox()
    {
        // Each face: normal n with edges u, v where u × v = n.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);

        // Every face gets four vertices of its own, 24 per box, because corners shared between
        // faces could not hold a separate flat normal for each.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var centre = n * 0.5f;
            var a = Vertex(centre - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var b = Vertex(centre + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var c = Vertex(centre + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var d = Vertex(centre - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    private void AddPlane()
    {
        var up = Vector3.UnitY;
        var a = Vertex(new Vector3(-0.5f, 0, -0.5f), up, new Vector2(0, 0));
        var b = Vertex(new Vector3(0.5f, 0, -0.5f), up, new Vector2(1, 0));
        var c = Vertex(new Vector3(0.5f, 0, 0.5f), up, new Vector2(1, 1));
        var d = Vertex(new Vector3(-0.5f, 0, 0.5f), up, new Vector2(0, 1));
        // Going a, b, c here would face down, so the order is a, c, b to face up.
        Triangle(a, c, b);
        Triangle(a, d, c);
    }

    /// <summary>A sphere, or a capsule when the rings are split at the equator and pulled half a unit apart.</summary>
    private void AddRoundedRings(int rings, bool capsule)
    {
        var first = positions.Count;
        var rows = 0;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            if (capsule && r == rings / 2)
            {
                // The equator is written twice, once per half, and the quads between the two rows
                // form the capsule's straight side. With 8 rings that makes 10 rows instead of 9.
                // Both rows share a texture v of 0.5, so the texture does not advance down that
                // side.
                AddRingRow(theta, 0.5f, r, rings);
                AddRingRow(theta, -0.5f, r, rings);
                rows += 2;
                continue;
            }
            var lift = capsule ? (r < rings / 2 ? 0.5f : -0.5f) : 0f;
            AddRingRow(theta, lift, r, rings);
            rows++;
        }
        var stride = SphereSegments + 1;
        for (var row = 0; row < rows - 1; row++)
        {
            for (var s = 0; s < SphereSegments; s++)
            {
                // a and d lie on the upper row, b and c below them. At the poles a whole row falls
                // on one point, so one triangle of each pair there has no area.
                var a = first + row * stride + s;
                var b = a + stride;
                var c = b + 1;
                var d = a + 1;
                Triangle(a, c, b);
                Triangle(a, d, c);
            }
        }
    }

    private void AddRingRow(float theta, float lift, int ring, int rings)
    {
        var sinT = MathF.Sin(theta);
        var cosT = MathF.Cos(theta);
        // One vertex more than there are sides: the last repeats the first position with u = 1, so
        // the final quad does not run its texture backwards to 0. The stride in AddRoundedRings
        // counts on this extra vertex.
        for (var s = 0; s <= SphereSegments; s++)
        {
            var phi = MathF.Tau * s / SphereSegments;
            var normal = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
            Vertex(normal * 0.5f + new Vector3(0, lift, 0), normal, new Vector2((float)s / SphereSegments, (float)ring / rings));
        }
    }

    private void AddCylinder()
    {
        var first = positions.Count;
        for (var s = 0; s <= RoundSides; s++)
        {
            var phi = MathF.Tau * s / RoundSides;
            var normal = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var u = (float)s / RoundSides;
            Vertex(normal * 0.5f + new Vector3(0, -0.5f, 0), normal, new Vector2(u, 0));
            Vertex(normal * 0.5f + new Vector3(0, 0.5f, 0), normal, new Vector2(u, 1));
        }
        for (var s = 0; s < RoundSides; s++)
        {
            // Vertices alternate bottom, top around the side, so each step round advances the
            // index by 2.
            var a = first + s * 2;
            var d = a + 1;
            var b = a + 2;
            var c = a + 3;
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
        AddDisc(0.5f, Vector3.UnitY);
        AddDisc(-0.5f, -Vector3.UnitY);
    }

    private void AddCone()
    {
        for (var s = 0; s < RoundSides; s++)
        {
            var phi0 = MathF.Tau * s / RoundSides;
            var phi1 = MathF.Tau * (s + 1) / RoundSides;
            var mid = (phi0 + phi1) * 0.5f;
            var a = Vertex(new Vector3(0.5f * MathF.Cos(phi0), -0.5f, 0.5f * MathF.Sin(phi0)), SideNormal(phi0), new Vector2(0, 0));
            var b = Vertex(new Vector3(0.5f * MathF.Cos(phi1), -0.5f, 0.5f * MathF.Sin(phi1)), SideNormal(phi1), new Vector2(1, 0));
            // Each side has its own tip vertex, with a normal halfway between its two edges; a
            // single shared tip could face only one way.
            var apex = Vertex(new Vector3(0, 0.5f, 0), SideNormal(mid), new Vector2(0.5f, 1));
            Triangle(a, apex, b);
        }
        AddDisc(-0.5f, -Vector3.UnitY);

        // The slant rises 1 while the radius shrinks by 0.5, and (1, 0.5) is at right angles to
        // (-0.5, 1), hence the 0.5 in y.
        static Vector3 SideNormal(float phi) => Vector3.Normalize(new Vector3(MathF.Cos(phi), 0.5f, MathF.Sin(phi)));
    }

    /// <summary>
    /// Caps use fresh vertices rather than the side's rim, whose normals point outwards instead of
    /// up or down.
    /// </summary>
    private void AddDisc(float height, Vector3 normal)
    {
        var centre = Vertex(new Vector3(0, height, 0), normal, new Vector2(0.5f, 0.5f));
        var ring = positions.Count;
        for (var s = 0; s <= RoundSides; s++)
        {
            var phi = MathF.Tau * s / RoundSides;
            var x = MathF.Cos(phi);
            var z = MathF.Sin(phi);
            Vertex(new Vector3(0.5f * x, height, 0.5f * z), normal, new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * z));
        }
        for (var s = 0; s < RoundSides; s++)
        {
            // The ring runs from x towards z, which seen from above needs reversing to face up;
            // the sign of the normal's y picks the order, so only vertical normals suit this
            // method.
            if (normal.Y > 0) Triangle(centre, ring + s + 1, ring + s);
            else Triangle(centre, ring + s, ring + s + 1);
        }
    }
}
