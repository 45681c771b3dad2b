namespace RouteSiege.Game;

/// <summary>What a press on the board does.</summary>
public enum EditorTool
{
    /// <summary>Select and drag elements and their points.</summary>
    Select,
    /// <summary>Paint floor tiles; the board grows to reach them.</summary>
    Floor,
    /// <summary>Erase tiles into holes.</summary>
    Hole,
    /// <summary>Drag out a wall from one end to the other.</summary>
    Wall,
    Gate,
    Saw,
    EnemyBase,
    Scenery,
}
