using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Moves a set of <see cref="WalkerAgent"/>s over one walkable surface: each walks its path, keeps a
/// little room from the others and never steps into a blocked cell. Without a grid the whole ground
/// plane is open and agents keep their own height.
/// </summary>
public sealed class WalkerCrowd
{
    // Share of an overlap resolved per step; under 1 so packed crowds settle instead of ringing.
    private const float PushStiffness = 0.6f;
    private const float TouchMargin = 0.05f;
    private const float GoldenAngle = 2.39996323f;
    // Goals closer than this count as one gathering point for packing arrivals.
    private const float GoalCell = 0.5f;
    // Share of a disc's area a settled crowd covers; sets how wide a packed crowd may spread.
    private const float PackingDensity = 0.7f;

    private readonly List<WalkerAgent> agents = new();
    private readonly AgentSpatialHash hash = new();
    private readonly List<Vector3> scratchCorners = new();
    private readonly Dictionary<long, int> arrivedAtGoal = new();
    private Vector2[] pushes = new Vector2[32];
    private bool[] touchingArrived = new bool[32];
    private PathSearch? search;
    private int stepCount;

    public WalkerCrowd(NavGrid? grid = null) => SetGrid(grid);

    public NavGrid? Grid { get; private set; }

    public IReadOnlyList<WalkerAgent> Agents => agents;

    /// <summary>Full grid searches run so far; cheap straight-line and nudged-goal updates don't count.</summary>
    public int PathSearchCount { get; private set; }

    /// <summary>Swaps the surface (a new level): every agent is put back on the ground and loses its path.</summary>
    public void SetGrid(NavGrid? grid)
    {
        Grid = grid;
        search = grid is null ? null : new PathSearch(grid);
        foreach (var agent in agents) agent.Warp(agent.Position);
    }

    /// <summary>Switches the agent on here, placing it on the surface; an agent walks in one crowd at a time.</summary>
    public void Add(WalkerAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (agent.Crowd == this) return;
        agent.Crowd?.Remove(agent);
        agent.Crowd = this;
        agent.CrowdIndex = agents.Count;
        agents.Add(agent);
        agent.Warp(agent.Position);
    }

    /// <summary>Switches the agent off: it forgets its path and stands where it is.</summary>
    public bool Remove(WalkerAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (agent.Crowd != this) return false;
        var index = agent.CrowdIndex;
        var last = agents[^1];
        agents[index] = last;
        last.CrowdIndex = index;
        agents.RemoveAt(agents.Count - 1);
        agent.Crowd = null;
        agent.CrowdIndex = -1;
        agent.ResetPath();
        return true;
    }

    /// <summary>The nearest walkable point, at surface height; unchanged without a grid.</summary>
    public Vector3 PlaceOnSurface(Vector3 point) => Grid is null ? point : Grid.PlaceOnSurface(point);

    /// <summary>Moves an agent that something else carried (a tween, a parent) without dropping its path.</summary>
    public void Relocate(WalkerAgent agent, Vector3 position)
    {
        agent.Position = PlaceOnSurface(position);
        agent.WasDisplaced = true;
    }

    /// <summary>
    /// A path from one point to another on this crowd's surface, for callers that only want to look
    /// (a route preview, a reachability check); see <see cref="PathSearch.FindPath"/>. Without a
    /// grid it is the straight leg.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (search is not null) return search.FindPath(from, to, corners);
        corners.Clear();
        corners.Add(to);
        return true;
    }

    internal bool PlanPath(WalkerAgent agent, Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Z)) return false;
        if (agent.HasPath && PathSearch.GroundDistance(destination, agent.RequestedDestination) < 1e-4f) return true;

        if (Grid is null || search is null)
        {
            scratchCorners.Clear();
            scratchCorners.Add(new Vector3(destination.X, agent.Position.Y, destination.Z));
            agent.SetPath(scratchCorners);
            agent.RequestedDestination = destination;
            return true;
        }

        if (agent.HasPath && TryNudgeGoal(agent, destination))
        {
            agent.RequestedDestination = destination;
            return true;
        }

        PathSearchCount++;
        if (!search.FindPath(agent.Position, destination, scratchCorners)) return false;
        agent.SetPath(scratchCorners);
        agent.RequestedDestination = destination;
        return true;
    }

    // A goal that only moved a little (a walker following a moving leader) keeps the path and
    // swaps its end, if the last leg still sees the new end.
    private bool TryNudgeGoal(WalkerAgent agent, Vector3 destination)
    {
        var grid = Grid!;
        if (PathSearch.GroundDistance(destination, agent.RequestedDestination) > 1.5f) return false;
        var region = grid.RegionAt(agent.Position.X, agent.Position.Z);
        if (region < 0) return false;
        if (!grid.TryFindNearestWalkable(destination.X, destination.Z, region, out var endX, out var endZ, out var endCell)) return false;
        var corners = agent.Corners;
        var last = corners.Count - 1;
        var legStart = agent.CornerIndex >= last ? agent.Position : corners[last - 1];
        var end = new Vector3(endX, grid.HeightOfCell(endCell), endZ);
        if (grid.HasLineOfSight(legStart.X, legStart.Z, endX, endZ)) corners[last] = end;
        // The new end is round a corner from the last leg but in sight of the old end: go on to it
        // from there; the corner cutting while walking straightens this out.
        else if (corners.Count - agent.CornerIndex < 8 && grid.HasLineOfSight(corners[last].X, corners[last].Z, endX, endZ))
            corners.Add(end);
        else return false;
        if (agent.CornerIndex > last) agent.CornerIndex = last;
        agent.HasArrived = false;
        agent.RecomputeLengths();
        return true;
    }

    /// <summary>Moves every agent by <paramref name="deltaSeconds"/> of game time.</summary>
    public void Step(float deltaSeconds)
    {
        if (!(deltaSeconds > 0) || !float.IsFinite(deltaSeconds) || agents.Count == 0) return;
        stepCount++;
        EnsureCapacity();
        var maxRadius = 0f;
        foreach (var agent in agents) maxRadius = MathF.Max(maxRadius, agent.Radius);
        var hashCell = MathF.Max(2 * maxRadius + TouchMargin, 0.1f);
        hash.Build(agents, hashCell);
        CountArrivals();
        for (var i = 0; i < agents.Count; i++) GatherPush(i);
        for (var i = 0; i < agents.Count; i++) MoveAgent(i, deltaSeconds);
    }

    private void EnsureCapacity()
    {
        if (pushes.Length >= agents.Count) return;
        var capacity = Math.Max(agents.Count, pushes.Length * 2);
        pushes = new Vector2[capacity];
        touchingArrived = new bool[capacity];
    }

    private void CountArrivals()
    {
        arrivedAtGoal.Clear();
        foreach (var agent in agents)
        {
            if (!agent.HasArrived || !agent.HasPath) continue;
            var key = GoalKey(agent.Destination);
            arrivedAtGoal[key] = arrivedAtGoal.GetValueOrDefault(key) + 1;
        }
    }

    private static long GoalKey(Vector3 goal) =>
        ((long)(int)MathF.Floor(goal.X / GoalCell) << 32) ^ (uint)(int)MathF.Floor(goal.Z / GoalCell);

    private void GatherPush(int index)
    {
        var agent = agents[index];
        var push = Vector2.Zero;
        var touching = false;
        if (!agent.IsStopped && agent.Radius > 0)
        {
            var cx = hash.CellXOf(index);
            var cz = hash.CellZOf(index);
            for (var oz = -1; oz <= 1; oz++)
            for (var ox = -1; ox <= 1; ox++)
            for (var other = hash.FirstInCell(cx + ox, cz + oz); other >= 0; other = hash.NextInCell(other))
            {
                if (other == index) continue;
                var neighbour = agents[other];
                var reach = agent.Radius + neighbour.Radius;
                var dx = agent.Position.X - neighbour.Position.X;
                var dz = agent.Position.Z - neighbour.Position.Z;
                var distanceSq = dx * dx + dz * dz;
                var touchReach = reach + TouchMargin;
                if (distanceSq >= touchReach * touchReach) continue;
                if (neighbour.HasArrived && agent.HasPath && neighbour.HasPath
                    && GoalKey(agent.Destination) == GoalKey(neighbour.Destination))
                    touching = true;
                if (distanceSq >= reach * reach) continue;

                var distance = MathF.Sqrt(distanceSq);
                Vector2 away;
                if (distance > 1e-5f) away = new Vector2(dx, dz) / distance;
                else
                {
                    // Standing on the same spot: split them along a direction both sides agree on.
                    var angle = (index - other) * GoldenAngle;
                    away = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }
                // Someone held in place doesn't give way, so the one moving takes the whole overlap.
                var share = neighbour.IsStopped ? 1f : 0.5f;
                push += away * ((reach - distance) * share * PushStiffness);
            }
        }
        var limit = Grid is null ? 0.2f : Grid.CellSize * 0.45f;
        var length = push.Length();
        if (length > limit) push *= limit / length;
        pushes[index] = push;
        touchingArrived[index] = touching;
    }

    private void MoveAgent(int index, float dt)
    {
        var agent = agents[index];
        if (agent.IsStopped)
        {
            agent.Velocity = Vector3.Zero;
            agent.CurrentSpeed = 0;
            return;
        }

        var start = agent.Position;
        var walked = start;
        if (agent.HasPath && !agent.HasArrived && !IsWithinStop(agent))
        {
            CutCornerWhenInSight(agent);
            walked = WalkAlongPath(agent, dt);
        }

        var push = pushes[index];
        var target = new Vector3(walked.X + push.X, walked.Y, walked.Z + push.Y);
        var final = Grid is null ? target : ChooseReachable(start, walked, target);
        if (Grid is not null && Grid.TryGetHeight(final.X, final.Z, out var height)) final.Y = height;
        agent.Position = final;
        agent.Velocity = (final - start) / dt;
        TurnToward(agent, walked - start, dt);

        if (agent.HasPath)
        {
            UpdateArrival(agent, index);
            var displaced = agent.WasDisplaced || final != walked;
            if (displaced && Grid is not null && (stepCount + index) % 4 == 0) KeepPathInSight(agent);
        }
    }

    // Agents bunched at a turn can't all stand on the corner point; whoever is near it and already
    // sees the next corner heads there, so a crowd flows round a wall end instead of jamming on it.
    private void CutCornerWhenInSight(WalkerAgent agent)
    {
        if (Grid is null) return;
        var corners = agent.Corners;
        var reach = MathF.Max(agent.Radius * 4f, Grid.CellSize * 2f);
        while (agent.CornerIndex < corners.Count - 1
               && PathSearch.GroundDistance(agent.Position, corners[agent.CornerIndex]) < reach)
        {
            var next = corners[agent.CornerIndex + 1];
            if (!Grid.HasLineOfSight(agent.Position.X, agent.Position.Z, next.X, next.Z)) return;
            agent.CornerIndex++;
        }
    }

    private static bool IsWithinStop(WalkerAgent agent)
    {
        var remaining = agent.RemainingDistance;
        if (remaining >= agent.StoppingDistance && remaining > WalkerAgent.ArrivalTolerance) return false;
        agent.HasArrived = true;
        agent.CurrentSpeed = 0;
        return true;
    }

    private static Vector3 WalkAlongPath(WalkerAgent agent, float dt)
    {
        var remaining = agent.RemainingDistance;
        // Stop a hair inside the stopping distance, so "remaining below stopping distance" holds on arrival.
        var toStop = MathF.Max(0f, remaining - agent.StoppingDistance) + WalkerAgent.ArrivalTolerance * 0.5f;
        var targetSpeed = agent.Speed;
        if (float.IsPositiveInfinity(agent.Acceleration)) agent.CurrentSpeed = targetSpeed;
        else
        {
            targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(2f * agent.Acceleration * toStop));
            var change = agent.Acceleration * dt;
            agent.CurrentSpeed = agent.CurrentSpeed < targetSpeed
                ? MathF.Min(targetSpeed, agent.CurrentSpeed + change)
                : MathF.Max(targetSpeed, agent.CurrentSpeed - change);
        }

        var left = MathF.Min(agent.CurrentSpeed * dt, toStop);
        var position = agent.Position;
        var corners = agent.Corners;
        while (left > 0)
        {
            var corner = corners[agent.CornerIndex];
            var distance = PathSearch.GroundDistance(position, corner);
            if (distance <= left)
            {
                position = new Vector3(corner.X, position.Y, corner.Z);
                left -= distance;
                if (agent.CornerIndex == corners.Count - 1) break;
                agent.CornerIndex++;
            }
            else
            {
                var t = left / distance;
                position = new Vector3(position.X + (corner.X - position.X) * t, position.Y, position.Z + (corner.Z - position.Z) * t);
                left = 0;
            }
        }
        return position;
    }

    // The first of: the full move, the walk without the push, the move slid along x or z, or no move,
    // that lands on a walkable cell without jumping over a blocked one.
    private Vector3 ChooseReachable(Vector3 start, Vector3 walked, Vector3 target)
    {
        var grid = Grid!;
        if (!grid.IsWalkableAt(start.X, start.Z))
        {
            // Caught in a blocked cell (the grid changed, or it was carried there): the path leads out.
            return walked;
        }
        if (CanMove(grid, start, target)) return target;
        if (walked != target && CanMove(grid, start, walked)) return walked;
        var slideX = new Vector3(target.X, target.Y, start.Z);
        if (CanMove(grid, start, slideX)) return slideX;
        var slideZ = new Vector3(start.X, target.Y, target.Z);
        if (CanMove(grid, start, slideZ)) return slideZ;
        return start;
    }

    private static bool CanMove(NavGrid grid, Vector3 from, Vector3 to)
    {
        if (!grid.IsWalkableAt(to.X, to.Z)) return false;
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var shortStep = grid.CellSize * 0.5f;
        return dx * dx + dz * dz <= shortStep * shortStep || grid.HasLineOfSight(from.X, from.Z, to.X, to.Z);
    }

    private static void TurnToward(WalkerAgent agent, Vector3 direction, float dt)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f) return;
        var wanted = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        var difference = ((wanted - agent.HeadingDegrees) % 360f + 540f) % 360f - 180f;
        var maxTurn = agent.AngularSpeed * dt;
        var heading = MathF.Abs(difference) <= maxTurn ? wanted : agent.HeadingDegrees + MathF.CopySign(maxTurn, difference);
        agent.HeadingDegrees = (heading % 360f + 360f) % 360f;
    }

    private void UpdateArrival(WalkerAgent agent, int index)
    {
        var remaining = agent.RemainingDistance;
        bool arrived;
        if (remaining < agent.StoppingDistance || remaining <= WalkerAgent.ArrivalTolerance) arrived = true;
        // Once there, a shove by a neighbour doesn't send it back walking straight away.
        else if (agent.HasArrived && remaining < agent.StoppingDistance + 2f * agent.Radius) arrived = true;
        // Packed against agents already standing at the same goal: this is as close as it gets,
        // as long as it is within the room that many agents take, so a queue doesn't stop in a chain.
        else if (touchingArrived[index])
        {
            var gathered = arrivedAtGoal.GetValueOrDefault(GoalKey(agent.Destination)) + 1;
            var crowdRadius = agent.Radius * MathF.Sqrt(gathered / PackingDensity) + agent.Radius;
            arrived = remaining < agent.StoppingDistance + crowdRadius;
        }
        else arrived = false;
        agent.HasArrived = arrived;
        if (arrived) agent.CurrentSpeed = 0;
    }

    // Pushed off its line, the agent may have lost sight of its next corner round a wall; then find
    // the way back to that corner (a short search) and keep the rest of the path.
    private void KeepPathInSight(WalkerAgent agent)
    {
        agent.WasDisplaced = false;
        var grid = Grid!;
        var corner = agent.SteeringTarget;
        if (grid.HasLineOfSight(agent.Position.X, agent.Position.Z, corner.X, corner.Z)) return;
        PathSearchCount++;
        if (!search!.FindPath(agent.Position, corner, scratchCorners)) return;
        var corners = agent.Corners;
        for (var i = agent.CornerIndex + 1; i < corners.Count; i++) scratchCorners.Add(corners[i]);
        var arrived = agent.HasArrived;
        agent.SetPath(scratchCorners);
        agent.HasArrived = arrived;
    }
}
