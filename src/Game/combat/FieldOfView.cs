using System.Numerics;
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

    private readonly List<Collider> overlaps = new();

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

        var physics = World.Physics();
        var origin = Node.Position;
        var forward = Node.Forward;
        var halfAngle = viewAngle / 2;
        // The overlap comes nearest first, so once a choice is made nothing farther can replace it.
        physics.OverlapSphere(origin, viewRadius, targetMask, overlaps);
        var m = 0f;
        for (var i = 0; i < overlaps.Count; i++)
        {
            var t = overlaps[i].Node;
            var position = t.Position;
            var offset = position - origin;
            var distance = offset.Length();
            if (m != 0 && distance > m) break;
            var dir = distance > 0 ? offset / distance : Vector3.Zero;
            if (!(AngleDegrees(forward, dir) < halfAngle)) continue;
            if (distance > 0 && !physics.HasLineOfSight(origin, dir, distance, obstacleMask)) continue;
            visibleTargets.Add(t);
            visibleTargetsDistance.Add(position);
            isOnPov = true;
            if (m == 0 || distance <= m)
            {
                currtarget = t;
                m = distance;
            }
        }
        overlaps.Clear();
    }

    /// <summary>The angle between the forward axis and a unit direction, in degrees; 0 for no direction.</summary>
    private static float AngleDegrees(Vector3 forward, Vector3 dir)
    {
        if (dir == Vector3.Zero) return 0;
        var dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), dir), -1f, 1f);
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
