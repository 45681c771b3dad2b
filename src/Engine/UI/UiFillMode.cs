namespace RouteSiege.Engine;

/// <summary>How much of an image a fill amount below 1 shows.</summary>
public enum UiFillMode
{
    /// <summary>The fill amount is ignored; the whole image shows.</summary>
    Whole,

    /// <summary>From the left edge (from the right when reversed).</summary>
    Horizontal,

    /// <summary>From the bottom edge (from the top when reversed).</summary>
    Vertical,

    /// <summary>A pie slice from twelve o'clock, clockwise (counter-clockwise when reversed).</summary>
    Radial,
}
