namespace RouteSiege.Engine;

/// <summary>
/// The world's view of time: scaled game time (paused by a time scale of 0) and real time.
/// Inside a physics step, <see cref="DeltaTime"/> reads the fixed step length.
/// </summary>
public sealed class GameClock
{
    /// <summary>The fixed interval between physics steps, in scaled seconds.</summary>
    public const float PhysicsStepLength = 0.02f;

    /// <summary>Longest frame the world simulates at once; a stall beyond it is dropped rather than replayed.</summary>
    public const float MaximumFrameLength = 0.25f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame (the step length inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStepLength : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, even inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled time of the physics simulation, advanced in whole steps.</summary>
    public double PhysicsTime { get; private set; }

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    private double physicsBacklog;

    internal void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        RealTime += realDelta;
        var clamped = (float)Math.Min(realDelta, MaximumFrameLength);
        RealDeltaTime = clamped;
        FrameDeltaTime = clamped * timeScale;
        Time += FrameDeltaTime;
        physicsBacklog += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>True while another fixed physics step is due this frame; consumes it.</summary>
    internal bool TakePhysicsStep()
    {
        // A small tolerance keeps 0.02 s frames from skipping steps through rounding.
        if (physicsBacklog + 1e-7 < PhysicsStepLength) return false;
        physicsBacklog -= PhysicsStepLength;
        PhysicsTime += PhysicsStepLength;
        return true;
    }
}
