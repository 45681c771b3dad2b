using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>One enemy squad's patrol points, walked in order and used up as they are reached.</summary>
public sealed class Patrol : Component
{
    public List<SceneNode> patrol = new();
}
