using System.Numerics;

namespace RouteSiege.Game;

/// <summary>One square floor tile. Row 0 is the row nearest the player (lowest z); column 0 the leftmost.</summary>
public readonly record struct BoardTile(int Column, int Row, Vector3 Center);
