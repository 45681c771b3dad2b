namespace RouteSiege.Engine;

internal enum WaitKind : byte
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    NextPhysicsStep,
    Nested,
    Until,
    /// <summary>Not waiting: finished, or not yet at its first wait.</summary>
    Finished,
}

/// <summary>What a routine waits for before it goes on. Yield one from an iterator started with <see cref="Component.StartRoutine"/>.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly IEnumerator<Wait>? Nested;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float seconds = 0, IEnumerator<Wait>? nested = null, Func<bool>? condition = null)
    {
        Kind = kind;
        Duration = seconds;
        Nested = nested;
        Condition = condition;
    }

    /// <summary>Go on in the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);

    /// <summary>Go on after the next physics step.</summary>
    public static Wait NextPhysicsStep => new(WaitKind.NextPhysicsStep);

    /// <summary>Go on once this many scaled seconds have passed; never while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Go on once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Run another routine to its end, then go on.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Nested, nested: routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Go on in the first frame whose check finds the condition true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
}
