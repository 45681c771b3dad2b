using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>Every visible target of the last search, in the order the overlap query returned them.</summary>
    public List<SceneNode> visibleTargets = new();

    /// <summary>The position of each entry of <see cref="visibleTargets"/> at the time of the search.</summary>
    public List<Vector3> visibleTargetsDistance = new();

    public SceneNode? currtarget;
    public bool isOnPov;
    public bool isCharacter;

    // The view cone's drawing settings; the cone is never drawn, so nothing reads them.
    public float meshResolution;
    public int edgeResolveIterations;
    public float edgeDstThreshold;
    public MeshFilter? viewMeshFilter;
    public DynamicMesh? viewMesh;

    public const string ViewMeshName = "View Mesh";
    public const float SearchInterval = 0.1f;

    private CollisionWorld? physics;

    protected override void OnStarted()
    {
        viewMesh = new DynamicMesh { Name = ViewMeshName };
        if (viewMeshFilter is not null) viewMeshFilter.Mesh = viewMesh;
        StartRoutine(FindTargetsWithDelay(SearchInterval));
    }

    /// <summary>Searches every <paramref name="delay"/> seconds of game time for as long as the object is active.</summary>
    public IEnumerator<Wait> FindTargetsWithDelay(float delay)
    {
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
    // Never inlined: folded into a caller's loop, its code came out well or up to twice as slow from one run to the
    // next, by the profile the runtime happened to gather first. A call per search costs nothing beside the search.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void FindVisibleTargets()
    {
        currtarget = null;
        // The collision world never changes for a component; reaching it is not free.
        physics ??= World.Physics();
        var node = Node;
        var origin = node.Position;
        var count = physics.VisibleInCone(origin, node.Forward, viewAngle, viewRadius, targetMask, obstacleMask, visibleTargets, visibleTargetsDistance);
        isOnPov = count > 0;

        // 0 stands for no choice made yet.
        var m = 0f;
        for (var i = 0; i < count; i++)
        {
            var e = Vector3.Distance(visibleTargetsDistance[i], origin);
            if (m == 0 || e <= m)
            {
                currtarget = visibleTargets[i];
                m = e;
            }
        }
    }
}
