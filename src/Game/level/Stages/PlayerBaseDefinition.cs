using System.Numerics;

namespace RouteSiege.Game;

/// <summary>The player's base: where the squad is made, and the camera point of the stage.</summary>
public sealed class PlayerBaseDefinition
{
    public const float DefaultFacing = 0f;

    public static readonly Vector3 DefaultSpawnOffset = new(0, 0, 6);

    public required Vector3 Position { get; init; }

    /// <summary>Degrees about y; 0 faces +z, towards the enemy side.</summary>
    public float Facing { get; init; } = DefaultFacing;

    /// <summary>Where the squad stands, in the base's own frame (x right, z ahead of it).</summary>
    public Vector3 SpawnOffset { get; init; } = DefaultSpawnOffset;

    /// <summary>The squad's place in the world; its rotation is the base's facing.</summary>
    public Vector3 SpawnPosition => GroundFrame.OffsetPoint(Position, Facing, SpawnOffset);

    /// <summary>The camera's pose when the stage is shown; computed from the board when the file gives none.</summary>
    public required CameraPoint Camera { get; init; }
}
