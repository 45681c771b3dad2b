namespace RouteSiege.Engine;

/// <summary>Which way a line strip's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Turned towards the camera along its length, so it looks equally wide from anywhere.</summary>
    FaceCamera,

    /// <summary>Lying flat, facing up: a path painted on the ground.</summary>
    Flat,
}
