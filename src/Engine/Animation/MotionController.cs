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

    // The set's transition parameters are bits of two words, read in place every frame; the rest are kept by name.
    private ulong slotValues;
    private ulong slotsSet;
    private MotionColdState? cold;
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
            var old = set;
            set = value;
            current = null;
            RenumberParameters(old);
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
        var slot = set?.SlotOf(parameter) ?? -1;
        if (slot >= 0) SetSlot(slot, value);
        else (cold ??= new MotionColdState()).SetNamed(parameter, value);
    }

    /// <summary>A parameter's value; false when never set.</summary>
    public bool GetBool(string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        var slot = set?.SlotOf(parameter) ?? -1;
        if (slot >= 0) return GetSlot(slot);
        return cold is not null && cold.GetNamed(parameter);
    }

    private void SetSlot(int slot, bool value)
    {
        var bit = 1UL << slot;
        slotsSet |= bit;
        slotValues = value ? slotValues | bit : slotValues & ~bit;
    }

    // A numbered parameter never set as such may have been set by name before its set numbered it.
    private bool GetSlot(int slot)
    {
        var bit = 1UL << slot;
        if ((slotsSet & bit) != 0) return (slotValues & bit) != 0;
        return cold is not null && cold.GetNamed(set!.SlotName(slot));
    }

    /// <summary>Keeps every parameter's value across a change of set, which numbers them its own way.</summary>
    private void RenumberParameters(MotionSet? old)
    {
        if (old is not null && slotsSet != 0)
        {
            var named = cold ??= new MotionColdState();
            for (var i = 0; i < old.SlotCount; i++)
            {
                var bit = 1UL << i;
                if ((slotsSet & bit) != 0) named.SetNamed(old.SlotName(i), (slotValues & bit) != 0);
            }
        }
        slotsSet = 0;
        slotValues = 0;
        if (set is null || cold is null) return;
        for (var i = 0; i < set.SlotCount; i++)
        {
            if (cold.TryGetNamed(set.SlotName(i), out var value)) SetSlot(i, value);
        }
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
        var transitions = set!.Resolved;
        var now = current;
        for (var i = 0; i < transitions.Length; i++)
        {
            ref readonly var t = ref transitions[i];
            if (!t.FromAny && (t.From is null || !ReferenceEquals(t.From, now))) continue;
            if (t.To is not null && ReferenceEquals(t.To, now)) continue;
            var value = t.Slot >= 0 ? GetSlot(t.Slot) : cold is not null && cold.GetNamed(t.Source.Parameter);
            if (value != t.Value) continue;
            // One switch a frame, so transitions cannot chase each other in a loop.
            if (t.To is not null)
            {
                Enter(t.To);
                return;
            }
            // A state the set lacks: reported, and the next transition gets its turn.
            Play(t.Source.To);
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
        if ((cold ??= new MotionColdState()).FirstReport(key)) World.Log.Warning(message);
    }
}
