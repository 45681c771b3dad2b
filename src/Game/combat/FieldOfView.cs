using System.Numerics;
using System.Runtime.InteropServices;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// What a unit or squad can see: every 0.1 s of game time, the targets within a radius, inside a view
/// cone around its forward axis and not hidden behind an obstacle; the nearest is the current target.
/// </summary>
public sealed class FieldOfView : Component
{
    public float viewRadius = 10;
    public float viewAngle = 360;
    public LayerMask targetMask;
    public LayerMask obstacleMask;

    /// <summary>The visible targets the last search looked at, nearest first, up to and including its choice.</summary>
    public List<SceneNode> visibleTargets = new();

    /// <summary>The position of each entry of <see cref="visibleTargets"/> at the time of the search.</summary>
    public List<Vector3> visibleTargetsDistance = new();

    public SceneNode? currtarget;
    public bool isOnPov;
    public bool isCharacter;

    public const float SearchInterval = 0.1f;

    private const int NearCount = 16;
    // Room past the last choice's distance now, so that choice, if still the nearest, is proved despite rounding.
    private const float NearSlack = 0.05f;

    private readonly List<Collider> overlaps = new();
    private Vector3[] overlapPositions = new Vector3[NearCount];
    private readonly Collider[] nearest = new Collider[NearCount];
    private readonly Vector3[] nearestPositions = new Vector3[NearCount];
    // Verdicts of the small ball's pass, kept for the full ball's: the same collider needs no second ray.
    private readonly Collider?[] judged = new Collider?[NearCount];
    private readonly bool[] judgedVisible = new bool[NearCount];
    private int judgedCount;
    private bool[] visible = new bool[NearCount];
    private SceneNode? lastChoice;

    // One search's frame, read once rather than per candidate.
    private CollisionWorld? physics;
    private SceneNode? ownNode;
    private Vector3 origin;
    private Vector3 forward;
    private float halfAngle;
    private float cosInside;
    private float cosOutside;
    private bool quickCone;
    private float coneAngle = float.NaN;

    protected override void OnStarted()
    {
        StartRoutine(FindTargetsWithDelay(SearchInterval));
    }

    /// <summary>Searches every <paramref name="delay"/> seconds of game time for as long as the object is active.</summary>
    public IEnumerator<Wait> FindTargetsWithDelay(float delay)
    {
        // Sensors made in the same frame would otherwise all search in the same frame; each takes its own
        // phase within the first interval so that a crowd's searches spread over the frames.
        var phase = World.GetState<SearchPhases>().Next() * delay;
        yield return Wait.Seconds(delay + phase);
        FindVisibleTargets();
        while (true)
        {
            yield return Wait.Seconds(delay);
            FindVisibleTargets();
        }
    }

    /// <summary>
    /// One search. The current target is the nearest visible one; among equally near ones the later in the
    /// query's order wins, and one standing on the sensor itself gives way to any other that is visible.
    /// </summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        visibleTargetsDistance.Clear();
        isOnPov = false;
        currtarget = null;

        // The world's collision queries and the sensor's node never change for a component; reaching them is not free.
        physics ??= World.Physics();
        var node = ownNode ??= Node;
        origin = node.Position;
        forward = Vector3.Normalize(node.Forward);
        if (viewAngle != coneAngle) SetCone(viewAngle);
        judgedCount = 0;

        var radius = viewRadius;
        // Most searches choose the last one's target again, so a ball around the sensor reaching just past it
        // settles them; the full ball is asked only when the small one cannot prove its choice.
        var near = radius;
        if (lastChoice is { } last && !last.Object.IsDestroyed)
        {
            near = Vector3.Distance(origin, last.Position) + physics.LargestPivotGap + NearSlack;
        }
        if (near < radius)
        {
            var written = physics.OverlapSphere(origin, near, targetMask, nearest.AsSpan(), nearestPositions.AsSpan());
            var found = nearest.AsSpan(0, written);
            var at = nearestPositions.AsSpan(0, written);
            var examined = Choose(found, at, out var chosen, out var best);
            var ended = examined < written;
            // Whatever the small ball left out has its position farther than near less the largest pivot gap;
            // a choice nearer than that can be neither tied nor beaten by it. A choice at distance 0 gives way to
            // any later visible target, and a full buffer may have cut off ties, so both ask the full ball.
            var bound = near - physics.LargestPivotGap - (1e-3f + 1e-4f * near);
            var complete = ended || written < nearest.Length;
            if (complete && best > 0 && best < bound)
            {
                Publish(found, at, chosen);
                found.Clear();
                return;
            }
            Remember(found[..examined]);
            found.Clear();
        }

        var count = physics.OverlapSphere(origin, radius, targetMask, overlaps);
        var all = CollectionsMarshal.AsSpan(overlaps);
        if (overlapPositions.Length < count) overlapPositions = new Vector3[Math.Max(count, overlapPositions.Length * 2)];
        var allAt = overlapPositions.AsSpan(0, count);
        for (var i = 0; i < allAt.Length; i++) allAt[i] = all[i].Node.Position;
        Choose(all, allAt, out var allChosen, out _);
        Publish(all, allAt, allChosen);
        overlaps.Clear();
        Array.Clear(judged, 0, judgedCount);
        judgedCount = 0;
    }

    /// <summary>
    /// The running-minimum rule over colliders that come nearest first; returns how many it looked at. It stops at
    /// the first one farther than its choice: nothing after that in the same order could change the choice.
    /// </summary>
    private int Choose(ReadOnlySpan<Collider> found, ReadOnlySpan<Vector3> positions, out int chosen, out float best)
    {
        if (visible.Length < found.Length) visible = new bool[Math.Max(found.Length, visible.Length * 2)];
        chosen = -1;
        best = 0;
        for (var i = 0; i < found.Length; i++)
        {
            visible[i] = false;
            var offset = positions[i] - origin;
            var distance = offset.Length();
            if (best != 0 && distance > best) return i;
            if (!IsVisible(found[i], offset, distance)) continue;
            visible[i] = true;
            // Every visible one reached here is no farther than the choice, or the choice stands at distance 0.
            chosen = i;
            best = distance;
        }
        return found.Length;
    }

    private bool IsVisible(Collider collider, Vector3 offset, float distance)
    {
        for (var i = 0; i < judgedCount; i++)
        {
            if (ReferenceEquals(judged[i], collider)) return judgedVisible[i];
        }
        var dir = distance > 0 ? offset / distance : Vector3.Zero;
        if (!InCone(dir)) return false;
        return distance == 0 || physics!.HasLineOfSight(origin, dir, distance, obstacleMask);
    }

    private bool InCone(Vector3 dir)
    {
        if (quickCone && dir != Vector3.Zero)
        {
            var dot = Vector3.Dot(forward, dir);
            if (dot > cosInside) return true;
            if (dot < cosOutside) return false;
        }
        return AngleDegrees(forward, dir) < halfAngle;
    }

    /// <summary>Keeps the verdicts of the small ball's walk, which looked at no more than its buffer holds.</summary>
    private void Remember(ReadOnlySpan<Collider> found)
    {
        judgedCount = 0;
        for (var i = 0; i < found.Length; i++)
        {
            judged[judgedCount] = found[i];
            judgedVisible[judgedCount] = visible[i];
            judgedCount++;
        }
    }

    private void Publish(ReadOnlySpan<Collider> found, ReadOnlySpan<Vector3> positions, int chosen)
    {
        // Every visible one up to the choice was chosen in its turn; none after it was looked at.
        for (var i = 0; i <= chosen; i++)
        {
            if (!visible[i]) continue;
            visibleTargets.Add(found[i].Node);
            visibleTargetsDistance.Add(positions[i]);
        }
        isOnPov = chosen >= 0;
        currtarget = chosen >= 0 ? found[chosen].Node : null;
        lastChoice = currtarget;
    }

    private void SetCone(float angle)
    {
        coneAngle = angle;
        halfAngle = angle / 2;
        // Well inside or outside the cone a cosine settles it; only near its edge is the angle itself worked out.
        quickCone = halfAngle >= 1 && halfAngle <= 179;
        var cosHalf = MathF.Cos(halfAngle * (MathF.PI / 180f));
        cosInside = cosHalf + 1e-4f;
        cosOutside = cosHalf - 1e-4f;
    }

    /// <summary>The angle between the forward axis and a unit direction, in degrees; 0 for no direction.</summary>
    private static float AngleDegrees(Vector3 forward, Vector3 dir)
    {
        if (dir == Vector3.Zero) return 0;
        var dot = Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>Hands out search phases spread evenly over an interval, so no two neighbours coincide.</summary>
    private sealed class SearchPhases
    {
        private int issued;

        public float Next()
        {
            // Golden-ratio steps fill the interval evenly whatever the count.
            var phase = (issued * 0.618034f) % 1f;
            issued++;
            return phase;
        }
    }
}
