using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// The coin sprite, painted once at start-up into the atlas: a dark edge, a rim lit from above, a raised face
/// with a groove round it, an embossed star and a shine. Its outline is a circle's distance field like the other
/// sprites, so it takes outlines and shadows the same way.
/// </summary>
internal static class CoinPicture
{
    private const int Subsamples = 3;

    /// <summary>The cell's field (edge at 128) and its colours (RGB, straight), <paramref name="side"/>² texels.</summary>
    public static (byte[] Field, byte[] Rgb) Build(int padding, int spread, out int side)
    {
        var unit = SpriteFields.UnitTexels;
        side = 2 * unit + 2 * padding;
        var field = new byte[side * side];
        var rgb = new byte[side * side * 3];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var centre = new Vector2((x + 0.5f - side * 0.5f) / unit, (side * 0.5f - y - 0.5f) / unit);
                var texels = (centre.Length() - 1f) * unit;
                field[y * side + x] = (byte)MathF.Round(Math.Clamp(0.5f - texels / (2f * spread), 0f, 1f) * 255f);
                var sum = Vector3.Zero;
                for (var sy = 0; sy < Subsamples; sy++)
                {
                    for (var sx = 0; sx < Subsamples; sx++)
                    {
                        var q = new Vector2((x + (sx + 0.5f) / Subsamples - side * 0.5f) / unit, (side * 0.5f - y - (sy + 0.5f) / Subsamples) / unit);
                        sum += Paint(q, 1f / unit);
                    }
                }
                var colour = sum / (Subsamples * Subsamples);
                var i = (y * side + x) * 3;
                rgb[i] = Color.ToByte(colour.X);
                rgb[i + 1] = Color.ToByte(colour.Y);
                rgb[i + 2] = Color.ToByte(colour.Z);
            }
        }
        return (field, rgb);
    }

    /// <summary>The coin's colour at <paramref name="u"/> (unit radius, y up); <paramref name="px"/> is one texel, for soft edges.</summary>
    public static Vector3 Paint(Vector2 u, float px)
    {
        var r = u.Length();
        var rim = Vector3.Lerp(new Vector3(0.86f, 0.52f, 0.04f), new Vector3(1f, 0.78f, 0.22f), Math.Clamp(0.5f + 0.6f * u.Y, 0f, 1f));
        var face = Vector3.Lerp(new Vector3(1f, 0.73f, 0.12f), new Vector3(1f, 0.89f, 0.42f), Math.Clamp(0.45f + 0.55f * (u.Y - 0.4f * u.X), 0f, 1f));
        var col = new Vector3(0.60f, 0.33f, 0.02f);
        col = Vector3.Lerp(col, rim, Inside(r - 0.92f, px));
        col = Vector3.Lerp(col, new Vector3(0.88f, 0.56f, 0.05f), Inside(r - 0.76f, px));
        col = Vector3.Lerp(col, face, Inside(r - 0.69f, px));
        const float starSize = 0.42f;
        var light = SpriteFields.Distance(UiSprites.Star, (u - new Vector2(-0.025f, -0.015f)) / starSize) * starSize;
        var shade = SpriteFields.Distance(UiSprites.Star, (u - new Vector2(0f, -0.04f)) / starSize) * starSize;
        col = Vector3.Lerp(col, new Vector3(1f, 0.95f, 0.70f), Inside(light, px));
        col = Vector3.Lerp(col, new Vector3(0.93f, 0.60f, 0.06f), Inside(shade, px));
        var s = new Vector2(u.X + 0.38f, u.Y - 0.42f);
        var turned = new Vector2(0.766f * s.X + 0.643f * s.Y, -0.643f * s.X + 0.766f * s.Y) / new Vector2(0.20f, 0.10f);
        var shine = (turned.Length() - 1f) * 0.10f;
        col = Vector3.Lerp(col, Vector3.One, 0.75f * Inside(shine, px));
        var spark = (u - new Vector2(-0.12f, 0.62f)).Length() - 0.05f;
        return Vector3.Lerp(col, Vector3.One, 0.6f * Inside(spark, px));
    }

    private static float Inside(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);
}
