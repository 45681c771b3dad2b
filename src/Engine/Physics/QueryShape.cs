using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A proxy as a ball query first sees it: a ball that holds the shape. <see cref="Exact"/> when the ball is the
/// shape itself; otherwise a ball that reaches it still needs the shape's own test.
/// </summary>
internal readonly struct QueryShape(Vector3 centre, float reach, bool exact, bool isTrigger)
{
    public readonly Vector3 Centre = centre;
    public readonly float Reach = reach;
    public readonly bool Exact = exact;
    public readonly bool IsTrigger = isTrigger;
}
