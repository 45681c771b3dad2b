namespace RouteSiege.Engine;

/// <summary>How a canvas turns its reference resolution into pixels of the actual screen.</summary>
public enum UiScaleMode
{
    /// <summary>
    /// The larger scale that still fits the whole reference area on screen: min(width ratio, height ratio).
    /// Nothing laid out in reference space falls off screen on any window shape.
    /// </summary>
    Fit,

    /// <summary>
    /// Blends the width ratio and the height ratio by <see cref="UiCanvas.Match"/> in log space:
    /// 0 follows the width, 1 the height, 0.5 the geometric mean.
    /// </summary>
    Match,
}
