using System.Numerics;

namespace RouteSiege.Game;

/// <summary>A hazard that kills any unit touching it; it may travel a loop of points.</summary>
public sealed class HazardDefinition
{
    /// <summary>The only kind so far, and the scene tag the units react to.</summary>
    public const string ChainsawKind = "chainsaw";
    public const float DefaultRadius = 1.5f;
    public const float DefaultMoveSpeed = 4f;

    public string Kind { get; init; } = ChainsawKind;

    public required Vector3 Position { get; init; }

    public float Radius { get; init; } = DefaultRadius;

    /// <summary>Points visited after the start position; after the last it returns to <see cref="Position"/> and goes round again. Empty: it stays put.</summary>
    public IReadOnlyList<Vector3> Path { get; init; } = [];

    /// <summary>World units per second along <see cref="Path"/>.</summary>
    public float MoveSpeed { get; init; } = DefaultMoveSpeed;

    public bool Moves => Path.Count > 0;
}
