using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A colour as four floats, 0 to 1 when in range. Values are kept as given (a colour written with 255
/// stays 255) and limited to 0..1 only when drawn, so data written either way shows sensibly.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var text = hex.StartsWith('#') ? hex[1..] : hex;
        if (text.Length is not (6 or 8) || !uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var value))
            throw new FormatException($"\"{hex}\" is not a colour like #RRGGBB or #RRGGBBAA.");
        if (text.Length == 6) value = (value << 8) | 0xFF;
        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Each channel limited to 0..1 (NaN counts as 0).</summary>
    public Color Clamped() => new(Clamp01(R), Clamp01(G), Clamp01(B), Clamp01(A));

    public static Color Lerp(Color from, Color to, float t) => new(
        from.R + (to.R - from.R) * t,
        from.G + (to.G - from.G) * t,
        from.B + (to.B - from.B) * t,
        from.A + (to.A - from.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The clamped channel as 0..255, rounded.</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Clamp01(channel) * 255f);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
