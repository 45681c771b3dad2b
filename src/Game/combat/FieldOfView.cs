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
    public List<SceneNode> visibleTargets = new();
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

    public IEnumerator<Wait> FindTargetsWithDelay(float delay)
    {
        while (true)
        {
            yield return Wait.Seconds(delay);
            FindVisibleTargets();
        }
    }

    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        visibleTargetsDistance.Clear();
        isOnPov = false;
        currtarget = null;

        var physics = World.Physics();
        var origin = Node.Position;
        var forward = Node.Forward;
        overlaps.Clear();
        physics.OverlapSphere(origin, viewRadius, targetMask, overlaps);
        for (var i = 0; i < overlaps.Count; i++)
        {
            var t = overlaps[i].Node;
            var offset = t.Position - origin;
            var distance = offset.Length();
            // A target on the sensor itself has no direction; it is seen.
            var dir = distance > 1e-6f ? offset / distance : forward;
            if (AngleDegrees(forward, dir) < viewAngle / 2)
            {
                if (physics.HasLineOfSight(origin, dir, distance, obstacleMask))
                {
                    visibleTargets.Add(t);
                    visibleTargetsDistance.Add(t.Position);
                    isOnPov = true;
                }
            }
        }

        var m = 0f;
        for (var i = 0; i < visibleTargetsDistance.Count; i++)
        {
            var e = Vector3.Distance(visibleTargetsDistance[i], origin);
            if (m == 0 || e <= m)
            {
                currtarget = visibleTargets[i];
                m = e;
            }
        }
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), b), -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
