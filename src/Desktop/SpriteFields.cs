using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Distance fields of the built-in sprite shapes that are not simple rectangles or circles (star, check
/// mark, padlock), worked out exactly at start-up so they draw with the glyphs' shader and texture.
/// Shapes are drawn in the square [-1, 1] (y up) and the field is stored <see cref="UnitTexels"/> texels per unit.
/// </summary>
internal static class SpriteFields
{
    public const int UnitTexels = 48;

    public static readonly string[] Names = { UiSprites.Star, UiSprites.Check, UiSprites.Lock };

    /// <summary>The shape's signed distance in units (negative inside) at <paramref name="q"/>.</summary>
    public static float Distance(string name, Vector2 q) => name switch
    {
        UiSprites.Star => Star(q - new Vector2(0f, -0.06f), 0.96f, 0.46f) - 0.05f,
        UiSprites.Check => MathF.Min(Segment(q, new(-0.66f, 0.02f), new(-0.20f, -0.46f)), Segment(q, new(-0.20f, -0.46f), new(0.68f, 0.54f))) - 0.17f,
        UiSprites.Lock => MathF.Max(MathF.Min(LockBody(q), LockShackle(q)), -Keyhole(q)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Not a field sprite."),
    };

    /// <summary>The field of a sprite as a cell of <paramref name="side"/>² texels with <paramref name="padding"/> texels round the unit square, 128 at the edge.</summary>
    public static byte[] Build(string name, int padding, int spread, out int side)
    {
        side = 2 * UnitTexels + 2 * padding;
        var cell = new byte[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var q = new Vector2((x + 0.5f - side * 0.5f) / UnitTexels, (side * 0.5f - y - 0.5f) / UnitTexels);
                var texels = Distance(name, q) * UnitTexels;
                var value = 0.5f - texels / (2f * spread);
                cell[y * side + x] = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
            }
        }
        return cell;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float RoundBox(Vector2 p, Vector2 b, float r)
    {
        var q = Vector2.Abs(p) - b + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>, point up; <paramref name="inner"/> sets how deep the notches go.</summary>
    private static float Star(Vector2 p, float r, float inner)
    {
        var k1 = new Vector2(0.809016994f, -0.587785252f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0f, 1f);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }

    private static float LockBody(Vector2 q) => RoundBox(q - new Vector2(0f, -0.30f), new Vector2(0.66f, 0.50f), 0.16f);

    private static float LockShackle(Vector2 q)
    {
        var centre = new Vector2(0f, 0.28f);
        const float radius = 0.40f;
        var d = q - centre;
        var arc = d.Y > 0f
            ? MathF.Abs(d.Length() - radius)
            : MathF.Min(Segment(q, centre + new Vector2(-radius, 0f), new Vector2(-radius, -0.2f)), Segment(q, centre + new Vector2(radius, 0f), new Vector2(radius, -0.2f)));
        return arc - 0.13f;
    }

    private static float Keyhole(Vector2 q)
    {
        var hole = (q - new Vector2(0f, -0.22f)).Length() - 0.13f;
        var slot = RoundBox(q - new Vector2(0f, -0.42f), new Vector2(0.055f, 0.17f), 0.05f);
        return MathF.Min(hole, slot);
    }
}
