using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Walks its scene object over the world's <see cref="NavSurface"/>: give it a destination and it
/// finds the way round walls, keeps clear of other walkers and turns to face where it goes. While
/// the component is disabled (or its object inactive) it is off the surface: no path, no movement,
/// and destinations are refused.
/// </summary>
public sealed class NavWalker : Component
{
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;
    private float headingBeforeStep;
    private bool hasWritten;

    /// <summary>The plain agent this component drives.</summary>
    public WalkerAgent Agent { get; } = new();

    internal int SurfaceIndex { get; set; } = -1;

    /// <summary>Whether the walker is on the surface now (enabled on an active object).</summary>
    public bool IsOnSurface => Agent.IsEnabled;

    public float Speed { get => Agent.Speed; set => Agent.Speed = value; }

    public float AngularSpeed { get => Agent.AngularSpeed; set => Agent.AngularSpeed = value; }

    /// <inheritdoc cref="WalkerAgent.Acceleration"/>
    public float Acceleration { get => Agent.Acceleration; set => Agent.Acceleration = value; }

    public float StoppingDistance { get => Agent.StoppingDistance; set => Agent.StoppingDistance = value; }

    public float Radius { get => Agent.Radius; set => Agent.Radius = value; }

    /// <inheritdoc cref="WalkerAgent.IsStopped"/>
    public bool IsStopped { get => Agent.IsStopped; set => Agent.IsStopped = value; }

    /// <summary>Turn the object to face the walking direction (off: only the position is driven).</summary>
    public bool TurnsObject { get; set; } = true;

    public bool HasPath => Agent.HasPath;

    public bool PathPending => Agent.PathPending;

    public bool HasArrived => Agent.HasArrived;

    public float RemainingDistance => Agent.RemainingDistance;

    public Vector3 Destination => Agent.Destination;

    public Vector3 SteeringTarget => Agent.SteeringTarget;

    public Vector3 Velocity => Agent.Velocity;

    public int CornerCount => Agent.CornerCount;

    /// <inheritdoc cref="WalkerAgent.GetCorners"/>
    public void GetCorners(List<Vector3> into) => Agent.GetCorners(into);

    /// <inheritdoc cref="WalkerAgent.SetDestination"/>
    public bool SetDestination(Vector3 destination) => Agent.SetDestination(destination);

    public void ResetPath() => Agent.ResetPath();

    /// <summary>Puts the walker and its object at <paramref name="position"/> on the surface, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        Agent.Warp(position);
        WriteBack(force: true);
    }

    protected internal override void OnEnabled()
    {
        Agent.Position = Node.Position;
        Agent.HeadingDegrees = HeadingOf(Node.Rotation);
        World.GetSystem<NavSurface>().Register(this);
        WriteBack(force: true);
    }

    protected internal override void OnDisabled()
    {
        if (World.TryGetSystem<NavSurface>(out var surface)) surface.Unregister(this);
        hasWritten = false;
    }

    // Something else moved or turned the object since the last step (a tween, a parent, game code
    // facing a target): the walker takes that as its new place and heading.
    internal void ReadNode()
    {
        var position = Node.Position;
        if (hasWritten && position != writtenPosition) Agent.Crowd?.Relocate(Agent, position);
        var rotation = Node.Rotation;
        if (hasWritten && rotation != writtenRotation) Agent.HeadingDegrees = HeadingOf(rotation);
        headingBeforeStep = Agent.HeadingDegrees;
    }

    internal void WriteBack(bool force)
    {
        var position = Agent.Position;
        if (force || !hasWritten || position != writtenPosition)
        {
            Node.Position = position;
            writtenPosition = Node.Position;
        }
        // Only a real turn is written, so a walker standing still leaves its object's rotation alone.
        var turned = force
            ? MathF.Abs(Agent.HeadingDegrees - HeadingOf(Node.Rotation)) > 1e-3f
            : Agent.HeadingDegrees != headingBeforeStep;
        if (TurnsObject && turned)
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Agent.HeadingDegrees * (MathF.PI / 180f));
        writtenRotation = Node.Rotation;
        hasWritten = true;
    }

    private static float HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return 0f;
        var degrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
