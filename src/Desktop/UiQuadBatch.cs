using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>What one UI quad carries to the shaders (see <see cref="UiShaders"/>).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UiVertex
{
    public Vector2 Position;
    /// <summary>Pixels from the shape's centre (for glyphs, from the glyph cell's top left).</summary>
    public Vector2 Local;
    public Vector4 Shape;
    public Vector4 Style;
    public Vector4 Extra;
    public Vector4 Uv;
    public Vector4 Pie;
    public uint Fill;
    public uint Line;
    public uint Shadow;
}

/// <summary>The parameters of one quad, before its four corners are written.</summary>
internal struct UiQuad
{
    /// <summary>Half width, half height, corner radius, glyph flag.</summary>
    public Vector4 Shape;
    /// <summary>Outline width, shadow softness, shadow (or text drop) offset.</summary>
    public Vector4 Style;
    /// <summary>Pie mode, lip flag, glyph weight, glyph pass.</summary>
    public Vector4 Extra;
    /// <summary>Shapes: ellipse squash. Atlas quads: coordinate of the local origin, atlas units per pixel, pixels per field unit.</summary>
    public Vector4 Uv;
    /// <summary>Pie start and end directions, y up.</summary>
    public Vector4 Pie;
    public uint Fill;
    public uint Line;
    public uint Shadow;
}

/// <summary>Which shader a quad goes to; lists are drawn in this order.</summary>
internal enum UiLayer
{
    Solid,
    Shape,
    Atlas,
}

/// <summary>
/// Collects UI quads for the three shaders and draws them in as few calls as the picture allows: flat middles,
/// shapes and atlas quads gather in three lists, drawn in that order; a quad that would land on a quad of a
/// later list still waiting (a panel over earlier text) sends the lists first. The buffer, its layout and the
/// quad indices are made once; nothing is allocated per frame.
/// </summary>
internal sealed unsafe class UiQuadBatch : IDisposable
{
    /// <summary>Quads per flush, both lists together: the index buffer is 16-bit.</summary>
    public const int MaxQuads = 16000;

    private const int StartQuads = 512;
    // The GPU buffer starts at a small screen's worth, so growing it is the everyday path rather than a rare one.
    private const int StartBufferQuads = 64;
    private const int MaxWaitingAreas = 96;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // Grown as a busier screen needs them, up to the flush limit: a menu uses a few hundred quads, not thousands.
    private UiVertex[] vertices = new UiVertex[StartQuads * 4];
    private UiVertex[] solids = new UiVertex[StartQuads * 4];
    private UiVertex[] shapes = new UiVertex[StartQuads * 4];
    private UiVertex[] fields = new UiVertex[StartQuads * 4];
    private readonly Vector4[] waitingShapes = new Vector4[MaxWaitingAreas];
    private readonly Vector4[] waitingFields = new Vector4[MaxWaitingAreas];
    private readonly Program solidProgram;
    private readonly Program shapeProgram;
    private readonly Program fieldProgram;
    private readonly uint vao;
    private readonly uint ebo;
    private uint vbo;
    private int bufferQuads;
    private int solidCount;
    private int shapeCount;
    private int fieldCount;
    private int waitingShapeCount;
    private int waitingFieldCount;
    private Vector2 screen = Vector2.One;
    private UiAtlas? atlas;

    public UiQuadBatch()
    {
        solidProgram = new Program(UiShaders.Vertex, UiShaders.SolidFragment);
        shapeProgram = new Program(UiShaders.Vertex, UiShaders.ShapeFragment);
        fieldProgram = new Program(UiShaders.Vertex, UiShaders.FieldFragment);

        var indices = new ushort[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        LoadVertexBuffer(StartBufferQuads);
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    public void Begin(int width, int height, UiAtlas uiAtlas)
    {
        screen = new Vector2(Math.Max(1, width), Math.Max(1, height));
        atlas = uiAtlas;
        solidCount = 0;
        shapeCount = 0;
        fieldCount = 0;
        waitingShapeCount = 0;
        waitingFieldCount = 0;
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>Adds a quad over <paramref name="topLeft"/>..<paramref name="bottomRight"/>; the locals are what its corners carry.</summary>
    public void Add(UiLayer layer, in UiQuad quad, Vector2 topLeft, Vector2 bottomRight, Vector2 localTopLeft, Vector2 localBottomRight)
    {
        if (solidCount + shapeCount + fieldCount == MaxQuads) Flush();
        var area = new Vector4(topLeft, bottomRight.X, bottomRight.Y);
        switch (layer)
        {
            case UiLayer.Solid:
                if (Overlaps(waitingShapes, waitingShapeCount, area) || Overlaps(waitingFields, waitingFieldCount, area)) Flush();
                Write(ref solids, solidCount++, quad, topLeft, bottomRight, localTopLeft, localBottomRight);
                break;
            case UiLayer.Shape:
                if (Overlaps(waitingFields, waitingFieldCount, area)) Flush();
                if (!Note(waitingShapes, ref waitingShapeCount, area))
                {
                    Flush();
                    Note(waitingShapes, ref waitingShapeCount, area);
                }
                Write(ref shapes, shapeCount++, quad, topLeft, bottomRight, localTopLeft, localBottomRight);
                break;
            default:
                if (!Note(waitingFields, ref waitingFieldCount, area))
                {
                    Flush();
                    Note(waitingFields, ref waitingFieldCount, area);
                }
                Write(ref fields, fieldCount++, quad, topLeft, bottomRight, localTopLeft, localBottomRight);
                break;
        }
    }

    /// <summary>Sends what has been added: pending window-library drawing first, so the order on screen holds.</summary>
    public void Flush()
    {
        var total = solidCount + shapeCount + fieldCount;
        if (total == 0) return;
        if (vertices.Length < total * 4) Array.Resize(ref vertices, Math.Min(MaxQuads, Math.Max(total, vertices.Length / 2)) * 4);
        Array.Copy(solids, 0, vertices, 0, solidCount * 4);
        Array.Copy(shapes, 0, vertices, solidCount * 4, shapeCount * 4);
        Array.Copy(fields, 0, vertices, (solidCount + shapeCount) * 4, fieldCount * 4);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        if (total > bufferQuads)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            LoadVertexBuffer(Math.Min(MaxQuads, Math.Max(total, bufferQuads * 2)));
        }
        fixed (UiVertex* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, total * 4 * sizeof(UiVertex), 0);
        DrawList(solidProgram, 0, solidCount);
        DrawList(shapeProgram, solidCount, shapeCount);
        DrawList(fieldProgram, solidCount + shapeCount, fieldCount);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Quads += total;
        solidCount = 0;
        shapeCount = 0;
        fieldCount = 0;
        waitingShapeCount = 0;
        waitingFieldCount = 0;
    }

    public static uint Pack(Engine.Color c) =>
        Engine.Color.ToByte(c.R) | (uint)Engine.Color.ToByte(c.G) << 8 | (uint)Engine.Color.ToByte(c.B) << 16 | (uint)Engine.Color.ToByte(c.A) << 24;

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        solidProgram.Dispose();
        shapeProgram.Dispose();
        fieldProgram.Dispose();
    }

    private void DrawList(Program program, int firstQuad, int quads)
    {
        if (quads == 0) return;
        program.Use(screen, atlas);
        Rlgl.DrawVertexArrayElements(firstQuad * 6, quads * 6, null);
        DrawCalls++;
    }

    /// <summary>
    /// Remembers where quads wait, merging into the last area when that barely grows it (a line of text);
    /// false when there is no room left, and the lists must go first.
    /// </summary>
    private static bool Note(Vector4[] areas, ref int count, Vector4 area)
    {
        if (count > 0)
        {
            ref var last = ref areas[count - 1];
            var union = new Vector4(MathF.Min(last.X, area.X), MathF.Min(last.Y, area.Y), MathF.Max(last.Z, area.Z), MathF.Max(last.W, area.W));
            if (Size(union) <= 1.3f * (Size(last) + Size(area)))
            {
                last = union;
                return true;
            }
        }
        if (count == areas.Length) return false;
        areas[count++] = area;
        return true;
    }

    private static float Size(Vector4 a) => (a.Z - a.X) * (a.W - a.Y);

    private static bool Overlaps(Vector4[] areas, int count, Vector4 area)
    {
        for (var i = 0; i < count; i++)
        {
            var a = areas[i];
            if (area.X < a.Z && area.Z > a.X && area.Y < a.W && area.W > a.Y) return true;
        }
        return false;
    }

    private static void Write(ref UiVertex[] into, int index, in UiQuad quad, Vector2 topLeft, Vector2 bottomRight, Vector2 localTopLeft, Vector2 localBottomRight)
    {
        var i = index * 4;
        if (i + 4 > into.Length) Array.Resize(ref into, Math.Min(MaxQuads * 4, into.Length * 2));
        Corner(ref into[i], quad, topLeft, localTopLeft);
        Corner(ref into[i + 1], quad, new Vector2(topLeft.X, bottomRight.Y), new Vector2(localTopLeft.X, localBottomRight.Y));
        Corner(ref into[i + 2], quad, bottomRight, localBottomRight);
        Corner(ref into[i + 3], quad, new Vector2(bottomRight.X, topLeft.Y), new Vector2(localBottomRight.X, localTopLeft.Y));
    }

    private static void Corner(ref UiVertex v, in UiQuad quad, Vector2 position, Vector2 local)
    {
        v.Position = position;
        v.Local = local;
        v.Shape = quad.Shape;
        v.Style = quad.Style;
        v.Extra = quad.Extra;
        v.Uv = quad.Uv;
        v.Pie = quad.Pie;
        v.Fill = quad.Fill;
        v.Line = quad.Line;
        v.Shadow = quad.Shadow;
    }

    /// <summary>
    /// Makes the vertex buffer for <paramref name="quads"/> quads and points the bound vertex array's inputs at it.
    /// It starts small and grows with the screens, as the lists do: a buffer for the flush limit takes the first
    /// frame a few milliseconds to set up.
    /// </summary>
    private void LoadVertexBuffer(int quads)
    {
        vbo = Rlgl.LoadVertexBuffer(null, quads * 4 * sizeof(UiVertex), true);
        bufferQuads = quads;
        var stride = sizeof(UiVertex);
        Attribute(0, 2, GlFloat, false, stride, nameof(UiVertex.Position));
        Attribute(1, 2, GlFloat, false, stride, nameof(UiVertex.Local));
        Attribute(2, 4, GlFloat, false, stride, nameof(UiVertex.Shape));
        Attribute(3, 4, GlFloat, false, stride, nameof(UiVertex.Style));
        Attribute(4, 4, GlFloat, false, stride, nameof(UiVertex.Extra));
        Attribute(5, 4, GlFloat, false, stride, nameof(UiVertex.Uv));
        Attribute(6, 4, GlFloat, false, stride, nameof(UiVertex.Pie));
        Attribute(7, 4, GlUnsignedByte, true, stride, nameof(UiVertex.Fill));
        Attribute(8, 4, GlUnsignedByte, true, stride, nameof(UiVertex.Line));
        Attribute(9, 4, GlUnsignedByte, true, stride, nameof(UiVertex.Shadow));
    }

    private static void Attribute(uint index, int components, int type, bool normalized, int stride, string field)
    {
        Rlgl.SetVertexAttribute(index, components, type, normalized, stride, (int)Marshal.OffsetOf<UiVertex>(field));
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>A compiled shader and the places of its settings.</summary>
    private sealed class Program : IDisposable
    {
        private readonly Shader shader;
        private readonly int screenSizeLoc;
        private readonly int atlasLoc;
        private readonly int atlasAspectLoc;

        public Program(string vertex, string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("A UI shader did not compile; this needs OpenGL 3.3.");
            screenSizeLoc = Raylib.GetShaderLocation(shader, "screenSize");
            atlasLoc = Raylib.GetShaderLocation(shader, "atlas");
            atlasAspectLoc = Raylib.GetShaderLocation(shader, "atlasAspect");
        }

        public void Use(Vector2 screen, UiAtlas? atlas)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(screenSizeLoc, &screen, (int)ShaderUniformDataType.Vec2, 1);
            if (atlasLoc < 0) return;
            var aspect = atlas is null ? 1f : atlas.AtlasSize.X / atlas.AtlasSize.Y;
            Rlgl.SetUniform(atlasAspectLoc, &aspect, (int)ShaderUniformDataType.Float, 1);
            var unit = 0;
            Rlgl.SetUniform(atlasLoc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(atlas?.TextureId ?? Rlgl.GetTextureIdDefault());
        }

        public void Dispose() => Raylib.UnloadShader(shader);
    }
}
