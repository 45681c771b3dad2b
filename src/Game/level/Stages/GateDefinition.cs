using System.Numerics;

namespace RouteSiege.Game;

/// <summary>
/// A multiplier gate: the first unit through multiplies its squad by <see cref="Factor"/>. It stands still,
/// moves along <see cref="MovementPoints"/>, or blinks on and off.
/// </summary>
public sealed class GateDefinition
{
    public const string Tag = "multiply";
    public const float DefaultWidth = 6f;

    /// <summary>A leg takes this long when a moving gate's <see cref="Speed"/> is 0.</summary>
    public const float DefaultLegSeconds = 3f;

    public required MULTIPLY Factor { get; init; }

    public required Vector3 Position { get; init; }

    /// <summary>Across the gate, in world units.</summary>
    public float Width { get; init; } = DefaultWidth;

    /// <summary>Degrees about y; at 0 the gate spans x and is passed going along z.</summary>
    public float Facing { get; init; }

    /// <summary>Points a moving gate heads for in turn, then again from the first; empty for a static or blinking gate.</summary>
    public IReadOnlyList<Vector3> MovementPoints { get; init; } = [];

    /// <summary>The gate blinks: visible, then hidden, every <see cref="Speed"/> seconds.</summary>
    public bool IsOnOff { get; init; }

    /// <summary>Moving gate: seconds per leg (0 means <see cref="DefaultLegSeconds"/>). Blinking gate: seconds between toggles.</summary>
    public float Speed { get; init; }

    public bool Moves => !IsOnOff && MovementPoints.Count > 0;

    /// <summary>Seconds a moving gate takes per leg.</summary>
    public float LegSeconds => Speed > 0 ? Speed : DefaultLegSeconds;
}
