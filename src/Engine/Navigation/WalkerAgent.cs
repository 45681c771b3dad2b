using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// One walker on the walkable surface, as plain state: where it stands, where it heads and how it
/// moves. It walks only while it belongs to a <see cref="WalkerCrowd"/> (that is what "enabled"
/// means here); the crowd moves every member each step.
/// </summary>
public sealed class WalkerAgent
{
    /// <summary>Closer than this to the end of the path counts as there, whatever the stopping distance.</summary>
    public const float ArrivalTolerance = 1e-3f;

    internal readonly List<Vector3> Corners = new();
    internal readonly List<float> LengthAfter = new();
    internal int CornerIndex;
    internal int CrowdIndex = -1;
    internal float CurrentSpeed;
    internal bool WasDisplaced;
    internal Vector3 RequestedDestination;

    private float speed = 3.5f;
    private float angularSpeed = 360f;
    private float acceleration = float.PositiveInfinity;
    private float stoppingDistance;
    private float radius = 0.4f;

    public WalkerAgent(Vector3 position = default) => Position = position;

    /// <summary>The crowd that moves this agent, or null while it is switched off.</summary>
    public WalkerCrowd? Crowd { get; internal set; }

    public bool IsEnabled => Crowd is not null;

    public Vector3 Position { get; internal set; }

    /// <summary>Heading in degrees about the up axis; 0 faces +z, 90 faces +x.</summary>
    public float HeadingDegrees { get; set; }

    /// <summary>Ground velocity of the last step, pushes by neighbours included.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Top walking speed in units per second.</summary>
    public float Speed
    {
        get => speed;
        set => speed = NonNegative(value, nameof(Speed));
    }

    /// <summary>How fast the heading turns toward the walking direction, degrees per second.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>Units per second squared for speeding up and braking; infinity (the default) starts and stops at once.</summary>
    public float Acceleration
    {
        get => acceleration;
        set
        {
            if (float.IsNaN(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(Acceleration), value, "Acceleration must be positive (infinity for instant).");
            acceleration = value;
        }
    }

    /// <summary>The agent stands once the remaining distance drops below this.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Room the agent keeps for itself among other agents.</summary>
    public float Radius
    {
        get => radius;
        set => radius = NonNegative(value, nameof(Radius));
    }

    /// <summary>Held in place: keeps its path but neither walks nor gets pushed.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => Corners.Count > 0;

    /// <summary>Paths are found at once when the destination is set, so never pending.</summary>
    public bool PathPending => false;

    /// <summary>Standing at the end of its path (within the stopping distance, or packed in among agents already there).</summary>
    public bool HasArrived { get; internal set; }

    /// <summary>Where the path ends: the requested destination placed on the surface, or the nearest reachable point to it.</summary>
    public Vector3 Destination => Corners.Count > 0 ? Corners[^1] : Position;

    /// <summary>The corner the agent walks toward now.</summary>
    public Vector3 SteeringTarget => Corners.Count > 0 ? Corners[CornerIndex] : Position;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance =>
        Corners.Count == 0 ? 0f : PathSearch.GroundDistance(Position, Corners[CornerIndex]) + LengthAfter[CornerIndex];

    /// <summary>Corners still ahead, the end point included.</summary>
    public int CornerCount => Corners.Count - CornerIndex;

    /// <summary>Fills <paramref name="into"/> with the agent's position followed by the corners still ahead.</summary>
    public void GetCorners(List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (Corners.Count == 0) return;
        into.Add(Position);
        for (var i = CornerIndex; i < Corners.Count; i++) into.Add(Corners[i]);
    }

    /// <summary>
    /// Plans a path to <paramref name="destination"/> (its height is ignored: the end is placed on
    /// the surface). False, leaving the current path, when the agent is switched off, the point is
    /// not a finite number, or there is no walkable ground.
    /// </summary>
    public bool SetDestination(Vector3 destination) => Crowd is not null && Crowd.PlanPath(this, destination);

    /// <summary>Forgets the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        Corners.Clear();
        LengthAfter.Clear();
        CornerIndex = 0;
        CurrentSpeed = 0;
        HasArrived = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (on the surface, if it has one) and forgets its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Position = Crowd?.PlaceOnSurface(position) ?? position;
    }

    internal void SetPath(List<Vector3> corners)
    {
        if (!ReferenceEquals(corners, Corners))
        {
            Corners.Clear();
            Corners.AddRange(corners);
        }
        CornerIndex = 0;
        HasArrived = false;
        RecomputeLengths();
    }

    internal void RecomputeLengths()
    {
        LengthAfter.Clear();
        for (var i = 0; i < Corners.Count; i++) LengthAfter.Add(0f);
        for (var i = Corners.Count - 2; i >= 0; i--)
            LengthAfter[i] = LengthAfter[i + 1] + PathSearch.GroundDistance(Corners[i], Corners[i + 1]);
    }

    private static float NonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative.");
        return value;
    }
}
