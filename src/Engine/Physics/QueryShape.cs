using System.Numerics;
using System.Runtime.CompilerServices;

namespace RouteSiege.Engine;

/// <summary>
/// A proxy as a ball query first sees it: a segment swept by a ball. Spheres and capsules are exactly that, so
/// their test needs nothing else; a box is held in the ball round its world box and, when reached, still needs
/// its own test (<see cref="Exact"/> false).
/// </summary>
internal readonly struct QueryShape
{
    /// <summary>One end of the segment; the centre of a ball.</summary>
    public readonly Vector3 Start;

    /// <summary>From <see cref="Start"/> to the other end; zero for a ball.</summary>
    public readonly Vector3 Along;

    public readonly float Radius;

    /// <summary>The squared length of <see cref="Along"/>; 0 when it is too short to project onto.</summary>
    public readonly float LengthSquared;

    public readonly bool Exact;

    public readonly bool IsTrigger;

    private QueryShape(Vector3 start, Vector3 along, float radius, bool exact, bool isTrigger)
    {
        Start = start;
        var lengthSquared = along.LengthSquared();
        // Same cut-off as the proxy's own segment test, so both agree on shapes that only just touch.
        Along = lengthSquared < 1e-12f ? Vector3.Zero : along;
        LengthSquared = lengthSquared < 1e-12f ? 0f : lengthSquared;
        Radius = radius;
        Exact = exact;
        IsTrigger = isTrigger;
    }

    // A ball's segment is nothing, known here: worked out from a zero vector, it cost a ball's every move a dot product.
    private QueryShape(Vector3 centre, float radius, bool exact, bool isTrigger)
    {
        Start = centre;
        Along = Vector3.Zero;
        Radius = radius;
        LengthSquared = 0f;
        Exact = exact;
        IsTrigger = isTrigger;
    }

    public static QueryShape Ball(Vector3 centre, float radius, bool exact, bool isTrigger) => new(centre, radius, exact, isTrigger);

    public static QueryShape Segment(Vector3 start, Vector3 end, float radius, bool isTrigger) => new(start, end - start, radius, true, isTrigger);

    /// <summary>A ball holding the whole shape, with a little slack so that rounding never turns away one that touches.</summary>
    public Vector4 BoundingBall()
    {
        if (LengthSquared == 0) return new Vector4(Start, Radius);
        return new Vector4(Start + Along * 0.5f, (Radius + MathF.Sqrt(LengthSquared) * 0.5f) * 1.001f + 1e-4f);
    }

    /// <summary>Whether its bounding ball's test is the whole test: a ball held exactly.</summary>
    public bool IsBall => Exact && LengthSquared == 0;

    /// <summary>Whether a ball meets it, touching included: exact unless <see cref="Exact"/> is false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Meets(Vector3 centre, float radius)
    {
        var nearest = Start;
        if (LengthSquared > 0) nearest += Along * Math.Clamp(Vector3.Dot(centre - Start, Along) / LengthSquared, 0f, 1f);
        var reach = Radius + radius;
        return Vector3.DistanceSquared(centre, nearest) <= reach * reach;
    }
}
