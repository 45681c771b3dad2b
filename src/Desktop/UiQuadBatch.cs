using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>What one UI quad carries to the shader (see <see cref="UiShaders"/>).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UiVertex
{
    public Vector2 Position;
    /// <summary>Pixels from the shape's centre; for glyphs, the atlas coordinate.</summary>
    public Vector2 Local;
    /// <summary>Half width, half height, corner radius, kind.</summary>
    public Vector4 Shape;
    /// <summary>Outline width, shadow softness, shadow (or text drop) offset.</summary>
    public Vector4 Style;
    /// <summary>Shapes: pie start and sweep in turns, lip flag. Glyphs: weight, -, pixels per texel, pass.</summary>
    public Vector4 Extra;
    public uint Fill;
    public uint Line;
    public uint Shadow;
}

/// <summary>The parameters of one quad, before its four corners are written.</summary>
internal struct UiQuad
{
    public Vector4 Shape;
    public Vector4 Style;
    public Vector4 Extra;
    public uint Fill;
    public uint Line;
    public uint Shadow;
}

/// <summary>
/// A growing list of UI quads sent to the GPU in one buffer update and one draw per flush. The buffer,
/// its vertex layout and the quad indices are made once; nothing is allocated per frame.
/// </summary>
internal sealed unsafe class UiQuadBatch : IDisposable
{
    /// <summary>Quads per draw: the index buffer is 16-bit.</summary>
    public const int MaxQuads = 16000;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly UiVertex[] vertices = new UiVertex[MaxQuads * 4];
    private readonly Shader shader;
    private readonly int screenSizeLoc;
    private readonly int atlasLoc;
    private readonly int atlasSizeLoc;
    private readonly int spreadLoc;
    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ebo;
    private int count;
    private Vector2 screen = Vector2.One;
    private uint texture;
    private Vector2 atlasSize = Vector2.One;

    public UiQuadBatch()
    {
        shader = Raylib.LoadShaderFromMemory(UiShaders.Vertex, UiShaders.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The UI shader did not compile; this needs OpenGL 3.3.");
        screenSizeLoc = Raylib.GetShaderLocation(shader, "screenSize");
        atlasLoc = Raylib.GetShaderLocation(shader, "atlas");
        atlasSizeLoc = Raylib.GetShaderLocation(shader, "atlasSize");
        spreadLoc = Raylib.GetShaderLocation(shader, "spread");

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
        vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(UiVertex), true);
        var stride = sizeof(UiVertex);
        Attribute(0, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Position)));
        Attribute(1, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Local)));
        Attribute(2, 4, GlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Shape)));
        Attribute(3, 4, GlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Style)));
        Attribute(4, 4, GlFloat, false, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Extra)));
        Attribute(5, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Fill)));
        Attribute(6, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Line)));
        Attribute(7, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UiVertex>(nameof(UiVertex.Shadow)));
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    public void Begin(int width, int height, uint atlasTexture, Vector2 atlasTextureSize)
    {
        screen = new Vector2(Math.Max(1, width), Math.Max(1, height));
        texture = atlasTexture;
        atlasSize = atlasTextureSize;
        count = 0;
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>Adds a quad over <paramref name="bounds"/>; <paramref name="localTopLeft"/> and <paramref name="localBottomRight"/> are what its corners carry as local coordinates.</summary>
    public void Add(in UiQuad quad, Vector2 topLeft, Vector2 bottomRight, Vector2 localTopLeft, Vector2 localBottomRight)
    {
        if (count == MaxQuads) Flush();
        var i = count * 4;
        Write(ref vertices[i], quad, topLeft, localTopLeft);
        Write(ref vertices[i + 1], quad, new Vector2(topLeft.X, bottomRight.Y), new Vector2(localTopLeft.X, localBottomRight.Y));
        Write(ref vertices[i + 2], quad, bottomRight, localBottomRight);
        Write(ref vertices[i + 3], quad, new Vector2(bottomRight.X, topLeft.Y), new Vector2(localBottomRight.X, localTopLeft.Y));
        count++;
    }

    /// <summary>Sends what has been added: pending window-library drawing first, so the order on screen holds.</summary>
    public void Flush()
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableShader(shader.Id);
        var size = screen;
        Rlgl.SetUniform(screenSizeLoc, &size, (int)ShaderUniformDataType.Vec2, 1);
        var atlas = atlasSize;
        Rlgl.SetUniform(atlasSizeLoc, &atlas, (int)ShaderUniformDataType.Vec2, 1);
        var spread = (float)SdfFont.Spread;
        Rlgl.SetUniform(spreadLoc, &spread, (int)ShaderUniformDataType.Float, 1);
        var unit = 0;
        Rlgl.SetUniform(atlasLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        fixed (UiVertex* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, count * 4 * sizeof(UiVertex), 0);
        Rlgl.DrawVertexArrayElements(0, count * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
        Quads += count;
        count = 0;
    }

    public static uint Pack(Engine.Color c) =>
        Engine.Color.ToByte(c.R) | (uint)Engine.Color.ToByte(c.G) << 8 | (uint)Engine.Color.ToByte(c.B) << 16 | (uint)Engine.Color.ToByte(c.A) << 24;

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Raylib.UnloadShader(shader);
    }

    private static void Write(ref UiVertex v, in UiQuad quad, Vector2 position, Vector2 local)
    {
        v.Position = position;
        v.Local = local;
        v.Shape = quad.Shape;
        v.Style = quad.Style;
        v.Extra = quad.Extra;
        v.Fill = quad.Fill;
        v.Line = quad.Line;
        v.Shadow = quad.Shadow;
    }

    private static void Attribute(uint index, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }
}
