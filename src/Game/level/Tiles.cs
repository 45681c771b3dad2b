using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The board: every active floor tile under it, in hierarchy order.</summary>
public sealed class Tiles : Component
{
    public Tile[] tiles = Array.Empty<Tile>();

    private readonly List<Tile> scratch = new();

    public void Init()
    {
        scratch.Clear();
        Object.FindAllInChildren(scratch);
        tiles = scratch.ToArray();
    }
}
