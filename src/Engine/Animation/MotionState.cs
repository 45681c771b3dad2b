namespace RouteSiege.Engine;

/// <summary>A moment in a state at which a method of the same object is called by name.</summary>
public readonly record struct MotionEvent(float Time, string Method);

/// <summary>
/// One named state of a <see cref="MotionSet"/>: its length, whether it loops, the events it raises
/// and the pose it gives the controller's posed node. A non-looping state holds at its end, or moves
/// on to <see cref="Next"/> when that is set.
/// </summary>
public sealed class MotionState
{
    private readonly MotionEvent[] events = [];

    public MotionState(string name, float length, bool looping)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be a positive number of seconds.");
        Name = name;
        Length = length;
        Looping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }

    public bool Looping { get; }

    /// <summary>Events in time order; each fires once per cycle. Times must lie within the state's length.</summary>
    public IReadOnlyList<MotionEvent> Events
    {
        get => events;
        init
        {
            foreach (var e in value)
            {
                if (string.IsNullOrWhiteSpace(e.Method)) throw new ArgumentException($"An event of \"{Name}\" names no method.", nameof(value));
                if (!(e.Time >= 0 && e.Time <= Length)) throw new ArgumentOutOfRangeException(nameof(value), e.Time, $"The event \"{e.Method}\" lies outside the {Length} s of \"{Name}\".");
            }
            events = value.OrderBy(e => e.Time).ToArray();
        }
    }

    /// <summary>The pose over the state's time; none keeps the posed node at rest.</summary>
    public PoseFunction? Pose { get; init; }

    /// <summary>For a non-looping state: the state to play once this one has ended.</summary>
    public string? Next { get; init; }

    public override string ToString() => Name;
}
