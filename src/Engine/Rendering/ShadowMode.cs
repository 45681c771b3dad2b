namespace RouteSiege.Engine;

/// <summary>Whether a renderer drops a soft blob shadow on the ground under it.</summary>
public enum ShadowMode
{
    /// <summary>As its shape says (units and round shapes yes, boxes and planes no).</summary>
    Auto,
    On,
    Off,
}
