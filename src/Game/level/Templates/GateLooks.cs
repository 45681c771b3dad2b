using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>How a gate shows its kind: the colours of its floor band, panel and frame, and its factor in big type.</summary>
public static class GateLooks
{
    /// <summary>Depth of the coloured band on the ground, across the lane.</summary>
    public const float FloorDepth = 2.4f;

    /// <summary>Where the factor floats, above the frame's top bar.</summary>
    public const float LabelHeight = 3.4f;

    /// <summary>Height of the factor's type in world units: big enough to read from the far play view.</summary>
    public const float LabelSize = 4.6f;

    public readonly record struct Kind(Material Floor, Material Panel, Material Frame, Color Text);

    // Losing kinds in red and grey; growing kinds in cooler to richer colours as the factor rises.
    private static readonly Kind[] Kinds =
    [
        Make("x0", new Color(0.92f, 0.2f, 0.2f), new Color(1f, 0.86f, 0.84f)),
        Make("x1", new Color(0.62f, 0.64f, 0.7f), Color.White),
        Make("x2", new Color(0.15f, 0.55f, 1f), Color.White),
        Make("x3", new Color(0.1f, 0.75f, 0.55f), Color.White),
        Make("x4", new Color(0.55f, 0.35f, 1f), Color.White),
        Make("x5", new Color(1f, 0.55f, 0.1f), Color.White),
        Make("x6", new Color(1f, 0.8f, 0.1f), Color.White),
    ];

    private static Kind Make(string name, Color colour, Color text) => new(
        new Material("Gate floor " + name, colour with { A = 0.85f }) { Lit = false },
        new Material("Gate panel " + name, colour with { A = 0.45f }),
        new Material("Gate frame " + name, colour),
        text);

    public static Kind Of(MULTIPLY factor) => Kinds[Math.Clamp((int)factor, 0, Kinds.Length - 1)];

    public static string Text(MULTIPLY factor) => "x" + (int)factor;
}
