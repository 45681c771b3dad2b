namespace RouteSiege.Engine;

public static class PhysicsExtensions
{
    /// <summary>The world's collision queries and layers.</summary>
    public static CollisionWorld Physics(this World world) => world.GetSystem<CollisionWorld>();
}
