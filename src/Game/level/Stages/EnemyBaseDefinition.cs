using System.Numerics;

namespace RouteSiege.Game;

/// <summary>An enemy base: a building to destroy and the squad that patrols from it.</summary>
public sealed class EnemyBaseDefinition
{
    /// <summary>Facing the player's side.</summary>
    public const float DefaultFacing = 180f;

    public static readonly Vector3 DefaultSpawnOffset = new(0, 0, 6);

    public required Vector3 Position { get; init; }

    /// <summary>Degrees about y; 180 faces -z, towards the player.</summary>
    public float Facing { get; init; } = DefaultFacing;

    /// <summary>Where the squad is made, in the base's own frame (x right, z ahead of it).</summary>
    public Vector3 SpawnOffset { get; init; } = DefaultSpawnOffset;

    /// <summary>Whether the building shoots at the player's soldiers in reach; off unless the stage asks for it.</summary>
    public bool Defended { get; init; }

    public Vector3 SpawnPosition => GroundFrame.OffsetPoint(Position, Facing, SpawnOffset);

    /// <summary>
    /// Points the squad walks once, in order, after the route is committed; may be empty (it stands).
    /// Read-only and shared by every load of the stage: copy it before a squad uses it up.
    /// </summary>
    public required IReadOnlyList<Vector3> Patrol { get; init; }
}
