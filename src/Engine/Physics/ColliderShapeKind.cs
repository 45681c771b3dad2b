/*
 * Selects which overlap and ray test a collider proxy runs.
 */
namespace RouteSiege.Engine;

internal enum ColliderShapeKind
{
    Sphere,
    Box,
    Capsule,
}
