namespace RouteSiege.Engine;

/// <summary>
/// The basic solids, each centred on its origin and one unit across: box 1×1×1, sphere of diameter 1,
/// cylinder and cone of diameter 1 and height 1, capsule of diameter 1 and height 2, and a 1×1 plane in x-z
/// facing up.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
