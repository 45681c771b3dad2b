namespace RouteSiege.Engine;

/// <summary>A collision shape on a scene object, following its node. A trigger reports entries instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
