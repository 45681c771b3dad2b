namespace RouteSiege.Engine;

/// <summary>
/// How a mesh's surface looks. Renderers share materials; draws are batched per mesh and material, so
/// swap a renderer's material (for example to a flash material on a hit) rather than editing a shared one.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, float glow = 0f)
    {
        Name = name;
        Color = color;
        Glow = glow;
    }

    public string Name { get; }

    /// <summary>Multiplies the parts of a shape that take the material colour; alpha below 1 draws see-through.</summary>
    public Color Color { get; set; }

    /// <summary>0: lit normally; 1: flat white. Hit flashes use a high glow.</summary>
    public float Glow { get; set; }

    /// <summary>Lit by the scene light (true) or drawn at full colour (false).</summary>
    public bool Lit { get; set; } = true;

    public bool IsTransparent => Color.A < 0.999f;

    public override string ToString() => Name;
}
