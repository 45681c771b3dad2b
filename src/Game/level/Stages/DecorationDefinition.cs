using System.Numerics;

namespace RouteSiege.Game;

/// <summary>Scenery placed for looks: no collisions, no part in play.</summary>
public sealed class DecorationDefinition
{
    public required DecorationKind Kind { get; init; }

    public required Vector3 Position { get; init; }

    /// <summary>Degrees about y.</summary>
    public float Facing { get; init; }

    public float Scale { get; init; } = 1f;
}
