using System.Numerics;

namespace RouteSiege.Game;

/// <summary>A camera pose: world position and Euler angles in degrees (x pitch down, y heading, z roll).</summary>
/// <param name="IsComputed">True when the stage gave no camera and this one was framed from the board.</param>
public sealed record CameraPoint(Vector3 Position, Vector3 Rotation, bool IsComputed = false);
