using System.Numerics;

namespace RouteSiege.Game;

/// <summary>
/// The floor: a grid of square tiles, some of them holes. <see cref="Origin"/> is the near-left corner
/// (smallest x and z) of the grid; tiles run in +x by column and in +z by row.
/// </summary>
public sealed class StageBoard
{
    /// <summary>Boards with at least this many tiles are shown from the far play view.</summary>
    public const int FarViewMinTiles = 147;

    // Points exactly on a tile edge count as on the board; this absorbs float rounding there.
    private const float EdgeTolerance = 1e-3f;

    private readonly bool[] floor;

    /// <param name="floor">Row-major, row 0 nearest the player; true where a tile is.</param>
    public StageBoard(float tileSize, Vector3 origin, int columns, int rows, bool[] floor)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "A board needs at least one column and one row.");
        if (floor.Length != columns * rows) throw new ArgumentException("One flag per tile is needed.", nameof(floor));
        TileSize = tileSize;
        Origin = new Vector3(origin.X, 0, origin.Z);
        Columns = columns;
        Rows = rows;
        this.floor = (bool[])floor.Clone();

        var tiles = new List<BoardTile>();
        // Far row first, as the designer reads the file.
        for (var row = rows - 1; row >= 0; row--)
        {
            for (var column = 0; column < columns; column++)
            {
                if (this.floor[row * columns + column]) tiles.Add(new BoardTile(column, row, TileCenter(column, row)));
            }
        }
        Tiles = tiles.AsReadOnly();
    }

    public float TileSize { get; }

    public Vector3 Origin { get; }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>The floor tiles, far row first, left to right within a row.</summary>
    public IReadOnlyList<BoardTile> Tiles { get; }

    public int TileCount => Tiles.Count;

    public bool UsesFarView => TileCount >= FarViewMinTiles;

    /// <summary>Near-left corner of the grid's bounding rectangle.</summary>
    public Vector3 Min => Origin;

    /// <summary>Far-right corner of the grid's bounding rectangle.</summary>
    public Vector3 Max => Origin + new Vector3(Columns * TileSize, 0, Rows * TileSize);

    public Vector3 Center => (Min + Max) * 0.5f;

    public bool IsFloor(int column, int row)
        => column >= 0 && column < Columns && row >= 0 && row < Rows && floor[row * Columns + column];

    public Vector3 TileCenter(int column, int row)
        => Origin + new Vector3((column + 0.5f) * TileSize, 0, (row + 0.5f) * TileSize);

    /// <summary>True when the ground point lies on a floor tile; edges count, holes and the outside don't.</summary>
    public bool Contains(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z) || !WithinBounds(point)) return false;
        var u = (point.X - Origin.X) / TileSize;
        var v = (point.Z - Origin.Z) / TileSize;
        var tolerance = EdgeTolerance / TileSize;
        // Any tile touching the point within the tolerance will do, so shared edges and corners count.
        var c0 = (int)MathF.Floor(u - tolerance);
        var c1 = (int)MathF.Floor(u + tolerance);
        var r0 = (int)MathF.Floor(v - tolerance);
        var r1 = (int)MathF.Floor(v + tolerance);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                if (IsFloor(c, r)) return true;
            }
        }
        return false;
    }

    /// <summary>True when the ground point lies inside the grid's bounding rectangle (holes included).</summary>
    public bool WithinBounds(Vector3 point)
        => point.X >= Min.X - EdgeTolerance && point.X <= Max.X + EdgeTolerance
        && point.Z >= Min.Z - EdgeTolerance && point.Z <= Max.Z + EdgeTolerance;
}
