using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Plays the states of a <see cref="MotionSet"/> on its object in scaled time: switches states by bool
/// parameters and transitions, calls the states' event methods by name on its own object (through
/// <see cref="SceneObject.SendMessage"/>), and poses the child node named <see cref="PoseNodeName"/>
/// each frame. A disabled controller is frozen where it is; under a time scale of 0 nothing advances.
/// </summary>
public sealed class MotionController : Component
{
    /// <summary>The child that states pose when nothing else is set.</summary>
    public const string DefaultPoseNode = "Visual";

    // Units set and read a parameter or two every frame: a short list beats hashing the name each time.
    private string[] parameterNames = [];
    private bool[] parameterValues = [];
    private int parameterCount;
    private HashSet<string>? reported;
    private MotionSet? set;
    private MotionState? current;
    private float stateTime;
    private bool freshEntry;
    private bool holding;
    private int switches;

    private SceneNode? poseNode;
    private bool poseNodeSearched;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 restScale = Vector3.One;
    private MotionPose blendFrom = MotionPose.Rest;
    private float blendElapsed;
    private bool posedAwayFromRest;
    // The last pose rotation turned into a quaternion: most states hold one rotation for many frames.
    private Vector3 lastPoseEuler;
    private Quaternion lastPoseTurn = Quaternion.Identity;

    /// <summary>The states and transitions to play; setting another set restarts at its entry state.</summary>
    public MotionSet? Set
    {
        get => set;
        set
        {
            if (ReferenceEquals(set, value)) return;
            set = value;
            current = null;
        }
    }

    /// <summary>The name of the descendant node that poses move; null or empty poses this object's own node.</summary>
    public string? PoseNodeName { get; set; } = DefaultPoseNode;

    /// <summary>A factor on the passage of time for this controller.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds over which a new state's pose takes over from the last one.</summary>
    public float BlendSeconds { get; set; } = 0.1f;

    /// <summary>The current state's name, empty before any.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    public MotionState? CurrentState
    {
        get
        {
            EnsureEntered();
            return current;
        }
    }

    /// <summary>Seconds into the current cycle of the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>How far through the current cycle, 0 to 1 (a held non-looping state reads 1).</summary>
    public float NormalizedTime => current is null ? 0f : Math.Clamp(stateTime / current.Length, 0f, 1f);

    /// <summary>Cycles of a looping state completed since it was entered.</summary>
    public int CompletedCycles { get; private set; }

    /// <summary>The opacity of the pose last applied, for screens that fade as they close.</summary>
    public float Opacity { get; private set; } = 1f;

    public bool IsPlaying(string state) => CurrentStateName == state;

    /// <summary>Plays <paramref name="state"/> from its start, unless it is the state already playing, which goes on undisturbed.</summary>
    /// <returns>False when the set has no such state.</returns>
    public bool Play(string state) => Play(state, restart: false);

    /// <summary>Plays <paramref name="state"/> from its start even if it is already playing.</summary>
    public bool Restart(string state) => Play(state, restart: true);

    public void SetBool(string parameter, bool value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        var index = ParameterIndex(parameter);
        if (index < 0)
        {
            if (parameterCount == parameterNames.Length)
            {
                var size = Math.Max(2, parameterCount * 2);
                Array.Resize(ref parameterNames, size);
                Array.Resize(ref parameterValues, size);
            }
            index = parameterCount++;
            parameterNames[index] = parameter;
        }
        parameterValues[index] = value;
    }

    /// <summary>A parameter's value; false when never set.</summary>
    public bool GetBool(string parameter)
    {
        var index = ParameterIndex(parameter);
        return index >= 0 && parameterValues[index];
    }

    private int ParameterIndex(string parameter)
    {
        for (var i = 0; i < parameterCount; i++)
        {
            var name = parameterNames[i];
            if (ReferenceEquals(name, parameter) || string.Equals(name, parameter, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    protected internal override void OnStarted()
    {
        if (set is not null)
        {
            foreach (var name in set.MissingStates()) Report($"missing:{name}", $"The motion set of \"{Object.Name}\" refers to a state \"{name}\" that it does not have.");
        }
        EnsureEntered();
        FindPoseNode();
    }

    protected internal override void OnFrame()
    {
        if (set is null) return;
        EnsureEntered();
        FollowTransitions();
        var delta = Time.DeltaTime * Speed;
        if (delta > 0f) Advance(delta);
        if (delta > 0f || !posedAwayFromRest) ApplyPose(delta);
    }

    protected internal override object? FrameData => poseNode;

    private bool Play(string state, bool restart)
    {
        ArgumentNullException.ThrowIfNull(state);
        var found = set?.Find(state);
        if (found is null)
        {
            Report($"play:{state}", $"\"{NameOrType}\" has no motion state \"{state}\" to play.");
            return false;
        }
        EnsureEntered();
        if (!restart && ReferenceEquals(found, current)) return true;
        Enter(found);
        return true;
    }

    private void EnsureEntered()
    {
        if (current is not null || set?.EntryState is null) return;
        var entry = set.Find(set.EntryState);
        if (entry is not null) Enter(entry);
    }

    private void Enter(MotionState state)
    {
        blendFrom = CurrentPose();
        blendElapsed = 0f;
        current = state;
        stateTime = 0f;
        freshEntry = true;
        holding = false;
        CompletedCycles = 0;
        switches++;
    }

    private void FollowTransitions()
    {
        var transitions = set!.Transitions;
        var name = current?.Name;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != name) continue;
            if (t.To == name || GetBool(t.Parameter) != t.Value) continue;
            if (Play(t.To)) return; // one switch a frame, so transitions cannot chase each other in a loop
        }
    }

    private void Advance(float delta)
    {
        var state = current;
        if (state is null || holding) return;
        var from = stateTime;
        var to = from + delta;
        var inclusive = freshEntry;
        freshEntry = false;
        if (state.Looping)
        {
            // A long frame may cover several cycles; each fires its events once.
            var guard = 0;
            while (to >= state.Length && guard++ < 64)
            {
                if (!FireEvents(state, from, state.Length, inclusive)) return;
                to -= state.Length;
                from = 0f;
                inclusive = true;
                CompletedCycles++;
            }
            if (to >= state.Length) to %= state.Length;
            if (!FireEvents(state, from, to, inclusive)) return;
            stateTime = to;
            return;
        }
        if (to >= state.Length) to = state.Length;
        stateTime = to;
        if (!FireEvents(state, from, to, inclusive)) return;
        if (to < state.Length) return;
        holding = true;
        CompletedCycles = 1;
        if (state.Next is not null) Play(state.Next);
    }

    /// <summary>Fires the events in (from, to] ([from, to] when <paramref name="inclusive"/>); false when one of them switched state or stopped this controller.</summary>
    private bool FireEvents(MotionState state, float from, float to, bool inclusive)
    {
        var events = state.Events;
        if (events.Count == 0) return true;
        var before = switches;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !inclusive)) continue;
            if (Object.SendMessage(e.Method) == 0)
            {
                Report($"event:{e.Method}", $"The motion event \"{e.Method}\" of \"{state.Name}\" found no receiver on \"{Object.Name}\".");
            }
            if (switches != before || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private MotionPose CurrentPose()
    {
        var state = current;
        var target = state?.Pose is { } pose ? pose(NormalizedTime, stateTime) : MotionPose.Rest;
        if (BlendSeconds <= 0f || blendElapsed >= BlendSeconds) return target;
        return MotionPose.Lerp(blendFrom, target, blendElapsed / BlendSeconds);
    }

    private void ApplyPose(float delta)
    {
        blendElapsed += delta;
        var node = FindPoseNode();
        if (node is null) return;
        var pose = CurrentPose();
        Opacity = pose.Opacity;
        var atRest = pose == MotionPose.Rest;
        // Leave a resting node alone so that others may move it; write only to leave or return to rest.
        if (atRest && !posedAwayFromRest) return;
        if (pose.Rotation != lastPoseEuler)
        {
            lastPoseEuler = pose.Rotation;
            lastPoseTurn = EulerMath.ToQuaternion(pose.Rotation);
        }
        // One write for the three, so the node and its children are marked moved once.
        node.SetLocalPlacement(restPosition + pose.Offset, restRotation * lastPoseTurn, restScale * pose.Scale);
        posedAwayFromRest = !atRest;
    }

    /// <summary>Looks the posed node up again and takes its current placement as the rest pose (after swapping a unit's visual, say).</summary>
    public void RefreshPoseNode()
    {
        poseNode = null;
        poseNodeSearched = false;
        posedAwayFromRest = false;
        FindPoseNode();
    }

    private SceneNode? FindPoseNode()
    {
        if (poseNode is not null && !poseNode.IsDestroyed) return poseNode;
        if (poseNodeSearched && poseNode is null) return null;
        poseNodeSearched = true;
        poseNode = string.IsNullOrEmpty(PoseNodeName) ? Node : Node.FindDescendant(PoseNodeName);
        if (poseNode is null)
        {
            if (HasAnyPose()) Report("pose-node", $"\"{Object.Name}\" has no child \"{PoseNodeName}\" for its motion poses.");
            return null;
        }
        restPosition = poseNode.LocalPosition;
        restRotation = poseNode.LocalRotation;
        restScale = poseNode.LocalScale;
        posedAwayFromRest = false;
        return poseNode;
    }

    private bool HasAnyPose()
    {
        if (set is null) return false;
        foreach (var s in set.States) if (s.Pose is not null) return true;
        return false;
    }

    private string NameOrType => IsAttached ? Object.Name : nameof(MotionController);

    // Each distinct problem is logged once per controller, not every frame.
    private void Report(string key, string message)
    {
        if (!IsAttached) return;
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key)) World.Log.Warning(message);
    }
}
