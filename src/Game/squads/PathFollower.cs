using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Keeps a squad's committed route and feeds it to the squad's agent a point at a time.</summary>
public sealed class PathFollower : Component
{
    public Queue<Vector3> pathPoints = new();
    public PathCreator? pathCreator;

    public const float HandOverDistance = 5f;

    public void Init()
    {
        if (pathCreator is not null) pathCreator.OnNewPathCreated += SetPoints;
    }

    // The route drawer outlives every stage: left subscribed, it would keep each destroyed squad, and through it
    // the whole destroyed stage, alive for the rest of the run.
    protected override void OnDestroyed()
    {
        if (pathCreator is not null) pathCreator.OnNewPathCreated -= SetPoints;
    }

    public void SetPoints(IReadOnlyList<Vector3> points)
    {
        if (Object.IsDestroyed) return;
        pathPoints = new Queue<Vector3>(points);
    }

    public void UpdatePathing(NavWalker agent)
    {
        if (ShouldSetDestination(agent)) agent.SetDestination(pathPoints.Dequeue());
    }

    public bool ShouldSetDestination(NavWalker agent)
        => pathPoints.Count > 0 && (!agent.HasPath || agent.RemainingDistance < HandOverDistance);
}
