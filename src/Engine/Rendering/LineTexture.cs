namespace RouteSiege.Engine;

/// <summary>What a line strip is painted with along its length.</summary>
public enum LineTexture
{
    Solid,

    /// <summary>Dashes one texture repeat apart; scrolling the texture offset makes them march.</summary>
    Dashed,
}
