namespace RouteSiege.Game;

/// <summary>
/// One stage as a level designer wrote it: the board, the bases with their patrols, walls, hazards,
/// gates and scenery. Plain data with no scene objects; positions are world units on the ground
/// (y = 0), x to the right, z away from the player's side.
/// </summary>
public sealed class StageDefinition
{
    /// <summary>The file the stage came from ("Stage3.json"), for messages.</summary>
    public string SourceName { get; init; } = "";

    public int Version { get; init; } = StageFile.SupportedVersion;

    /// <summary>Optional note for the designer; the game shows nothing of it.</summary>
    public string? Title { get; init; }

    public required StageBoard Board { get; init; }

    public required PlayerBaseDefinition PlayerBase { get; init; }

    /// <summary>In order: enemy base i gets the extra soldiers of slot i and walks its own patrol.</summary>
    public required IReadOnlyList<EnemyBaseDefinition> EnemyBases { get; init; }

    public IReadOnlyList<WallDefinition> Walls { get; init; } = [];

    public IReadOnlyList<HazardDefinition> Hazards { get; init; } = [];

    public IReadOnlyList<GateDefinition> Gates { get; init; } = [];

    public IReadOnlyList<DecorationDefinition> Decorations { get; init; } = [];

    /// <summary>The number of floor tiles; it picks the near or far play view.</summary>
    public int TileCount => Board.TileCount;
}
