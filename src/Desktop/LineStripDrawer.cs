using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;
using Color = RouteSiege.Engine.Color;

namespace RouteSiege.Desktop;

/// <summary>Draws line strips as textured ribbons through the window library's quad batch.</summary>
internal sealed class LineStripDrawer : IDisposable
{
    private const int Quads = 0x0007;

    private readonly Texture2D dashes;
    private RibbonVertex[] ribbon = new RibbonVertex[64];

    public LineStripDrawer() => dashes = MakeDashTexture();

    /// <summary>Draws every enabled line strip inside the 3D pass; returns how many were drawn.</summary>
    public int Draw(RenderRegistry registry, Vector3 cameraPosition)
    {
        var strips = registry.Lines;
        if (strips.Count == 0) return 0;
        var drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < strips.Count; i++)
        {
            var line = strips[i];
            var count = LineRibbon.Build(line, cameraPosition, ref ribbon);
            if (count < 4) continue;
            Rlgl.SetTexture(line.Texture == LineTexture.Dashed ? dashes.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(Quads);
            for (var k = 0; k + 3 < count; k += 2)
            {
                Put(ribbon[k]);
                Put(ribbon[k + 1]);
                Put(ribbon[k + 3]);
                Put(ribbon[k + 2]);
            }
            Rlgl.End();
            drawn++;
        }
        // The batch must draw while depth writes are off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void Put(in RibbonVertex v)
    {
        var c = v.Color;
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        Rlgl.TexCoord2f(v.TexCoord.X, v.TexCoord.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    /// <summary>One dash and its gap across the texture's width, with soft ends and edges.</summary>
    private static unsafe Texture2D MakeDashTexture()
    {
        const int width = 64, height = 16;
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        for (var x = 0; x < width; x++)
        {
            // Dash over the first 60 %, fading in and out over a few pixels.
            var along = x < 38 ? Math.Min(1f, Math.Min(x + 0.5f, 38 - x - 0.5f) / 3f) : 0f;
            for (var y = 0; y < height; y++)
            {
                var across = Math.Min(1f, Math.Min(y + 0.5f, height - y - 0.5f) / 2.5f);
                var alpha = (byte)(255 * Math.Clamp(along * across, 0f, 1f));
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => Raylib.UnloadTexture(dashes);
}
