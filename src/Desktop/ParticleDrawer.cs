/*
 * Turns the particles of the world's emitters into camera-facing quads that share one generated
 * texture. The constructor makes that texture and Dispose unloads it, so both need the window's
 * graphics context. Draw belongs inside an open 3D mode, whose matrices it relies on, and it puts
 * back the render state it changes before returning the number of quads.
 */
using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;
using Color = RouteSiege.Engine.Color;

namespace RouteSiege.Desktop;

/// <summary>Draws live particles as soft round sprites facing the camera, in the quad batch, after the solid scene.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int Quads = 0x0007;

    private readonly Texture2D dot;

    public ParticleDrawer() => dot = MakeSoftDot();

    public int Draw(World world, Engine.Camera camera)
    {
        if (!world.TryGetSystem<ParticleRegistry>(out var registry) || registry.Emitters.Count == 0) return 0;
        var rotation = camera.Node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var drawn = 0;
        // Quads are queued and reach the GPU on a flush. Flushing here keeps geometry queued
        // earlier from being drawn with depth writes and culling off; the flush after End comes
        // before those states are restored, so the particles are drawn with them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(Quads);
        for (var e = 0; e < registry.Emitters.Count; e++)
        {
            var particles = registry.Emitters[e].Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                var p = particles[i];
                var half = p.Size * 0.5f;
                if (half <= 0f) continue;
                var c = p.Color;
                Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
                var x = right * half;
                var y = up * half;
                // Corners run counter-clockwise from the bottom left as the camera sees them; v
                // grows downwards, so the bottom pair takes v = 1.
                Corner(p.Position - x - y, 0, 1);
                Corner(p.Position + x - y, 1, 1);
                Corner(p.Position + x + y, 1, 0);
                Corner(p.Position - x + y, 0, 0);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    private static Texture2D MakeSoftDot()
    {
        const int size = 32;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the dot's centre to the pixel's middle, 1 at the rim. Pixel (15,
                // 15) gives 0.707 / 16 = 0.044 and alpha 249; pixel (0, 0) gives 1.37, which
                // clamps to alpha 0.
                var d = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f).Length() / (size / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(255 * MathF.Sqrt(a))));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => Raylib.UnloadTexture(dot);
}
