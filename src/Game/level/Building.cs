using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Marks a building object of a stage.</summary>
public sealed class Building : Component
{
}
