using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>One floor tile of the board; its size is its node's scale times <see cref="Size"/>.</summary>
public sealed class Tile : Component
{
    public int value;
    public bool deactivate;

    /// <summary>Edge length of a tile in world units.</summary>
    public float Size = 4f;
}
