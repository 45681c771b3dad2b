using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>Where a ray met a collider: the point, how far along the ray, and the surface's outward normal.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public SceneObject Object => Collider.Object;

    public SceneNode Node => Collider.Node;
}
