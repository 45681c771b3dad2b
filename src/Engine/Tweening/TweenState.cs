/*
 * Holds what one value animation needs and turns its progress into a written value. TweenSystem
 * fills a state in, calls Begin once when the delay is over, then Apply for each frame in which it
 * moves. Values pass through a Vector3 in Read and Write, so the same formulas serve floats,
 * vectors, positions and scales, while absolute rotations are blended as quaternions. States are
 * reused, so Reset has to bring the options back to their defaults between two animations.
 */
using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The first three go through the getter and setter delegates, the others through Node; the
/// matching ones must be set before Begin.
/// </summary>
internal enum TweenProperty : byte
{
    Float,
    Vector2,
    Vector3,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,
}

internal enum TweenShape : byte
{
    Lerp,
    Punch,
    Jump,
}

/// <summary>One running value animation. Pooled by <see cref="TweenSystem"/>; handles check <see cref="Generation"/>.</summary>
internal sealed class TweenState
{
    public TweenState(TweenSystem system) => System = system;

    public TweenSystem System { get; }
    /// <summary>
    /// Goes up each time the animation ends and is not reset, so a handle from an earlier use of
    /// this pooled object no longer matches.
    /// </summary>
    public int Generation;
    public bool Alive;
    public long CreatedOnFrame;

    public object? Target;
    public SceneObject? Owner;
    public SceneNode? Node;
    public TweenProperty Property;
    public TweenShape Shape;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;

    /// <summary>The end value as asked for: a target, an offset when relative, the punch amount for a punch.</summary>
    public Vector3 Goal;
    public Vector3 Start;
    public Vector3 End;
    public Vector3 LastApplied;
    public Quaternion StartRotation;
    public Quaternion EndRotation;

    public float Duration;
    public float DelayLeft;
    /// <summary>
    /// Seconds into the current cycle, not counting the delay; a finished cycle's duration is taken
    /// off again.
    /// </summary>
    public float Elapsed;
    public Ease Ease;
    public bool RealTime;
    public bool Relative;
    public bool Additive;
    public bool Started;
    public int Cycles;
    public int CyclesDone;
    public LoopStyle LoopStyle;
    public Action? Done;

    public int Vibrations;
    public float Elasticity;
    public float JumpHeight;
    public int Jumps;

    public bool IsRotation => Property is TweenProperty.Rotation or TweenProperty.LocalRotation;

    /// <summary>
    /// Generation is left alone: put back to 0, it could match an old handle and let that handle
    /// steer a later animation. CreatedOnFrame, Property and Shape also stay, as Create sets them
    /// for each use.
    /// </summary>
    public void Reset()
    {
        Alive = false;
        Target = null;
        Owner = null;
        Node = null;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        Done = null;
        Goal = Start = End = LastApplied = Vector3.Zero;
        StartRotation = EndRotation = Quaternion.Identity;
        Duration = DelayLeft = Elapsed = 0;
        Ease = Tweens.DefaultEase;
        RealTime = Relative = Additive = Started = false;
        Cycles = 1;
        CyclesDone = 0;
        LoopStyle = LoopStyle.Restart;
        Vibrations = Jumps = 0;
        Elasticity = JumpHeight = 0;
    }

    /// <summary>Takes the start value; the end follows from it when relative.</summary>
    public void Begin()
    {
        Started = true;
        if (Additive && !IsRotation)
        {
            Start = Vector3.Zero;
            End = Goal;
            LastApplied = Vector3.Zero;
            return;
        }
        // Only absolute turns use quaternions. A relative turn stays in Euler angles below,
        // because an offset of 360 degrees as a quaternion would be no turn at all.
        if (IsRotation && Shape == TweenShape.Lerp && !Relative)
        {
            StartRotation = Property == TweenProperty.Rotation ? Node!.Rotation : Node!.LocalRotation;
            EndRotation = EulerMath.ToQuaternion(Goal);
            return;
        }
        Start = Read();
        // From 5 with a goal of 3, a relative animation ends at 8 and an absolute one at 3.
        End = Shape == TweenShape.Punch || Relative ? Start + Goal : Goal;
    }

    /// <summary>Writes the value at progress <paramref name="progress"/> of one cycle.</summary>
    public void Apply(float progress)
    {
        var eased = Easing.Evaluate(Ease, progress);
        if (IsRotation && Shape == TweenShape.Lerp && !Relative && !Additive)
        {
            var rotation = Quaternion.Slerp(StartRotation, EndRotation, eased);
            if (Property == TweenProperty.Rotation) Node!.Rotation = rotation;
            else Node!.LocalRotation = rotation;
            return;
        }
        var value = Shape switch
        {
            TweenShape.Punch => Start + Goal * PunchWave(eased),
            TweenShape.Jump => Vector3.Lerp(Start, End, eased) + new Vector3(0f, JumpHeight * JumpArc(eased), 0f),
            _ => Start + (End - Start) * eased,
        };
        if (Additive && !IsRotation)
        {
            // Only the change since the last write is added. If 9 was applied and a restarted
            // cycle now gives 1, the delta is -8, which takes the previous cycle back before the
            // next builds up.
            var delta = value - LastApplied;
            LastApplied = value;
            Write(Read() + delta);
        }
        else
        {
            Write(value);
        }
    }

    /// <summary>Progress at the very end of the last cycle (back at the start after an even number of back-and-forth cycles).</summary>
    public float FinalProgress => Cycles > 0 && LoopStyle == LoopStyle.BackAndForth && Cycles % 2 == 0 ? 0f : 1f;

    /// <summary>
    /// Each vibration is half a sine wave. With 2 vibrations and elasticity 0.5, t = 0.25 gives 1 *
    /// 0.75 = 0.75, and t = 0.75 gives -0.5 * 0.25 = -0.125.
    /// </summary>
    private float PunchWave(float t)
    {
        // A sine whose swings shrink to nothing at the end; elasticity scales the swings past the start.
        var swing = MathF.Sin(MathF.PI * Vibrations * t);
        if (swing < 0f) swing *= Elasticity;
        return t >= 1f ? 0f : swing * (1f - t);
    }

    /// <summary>
    /// Height from 0 to 1 of a parabola repeated for each jump. With 2 jumps, t = 0.25 gives f =
    /// 0.5 and the peak 1, and t = 0.5 gives f = 0, a landing. An ease that leaves 0..1 adds no
    /// height there.
    /// </summary>
    private float JumpArc(float t)
    {
        if (Jumps <= 0 || t >= 1f || t <= 0f) return 0f;
        var u = t * Jumps;
        var f = u - MathF.Floor(u);
        return 4f * f * (1f - f);
    }

    private Vector3 Read() => Property switch
    {
        TweenProperty.Float => new Vector3(GetFloat!(), 0f, 0f),
        TweenProperty.Vector2 => new Vector3(GetVector2!(), 0f),
        TweenProperty.Vector3 => GetVector3!(),
        TweenProperty.Position => Node!.Position,
        TweenProperty.LocalPosition => Node!.LocalPosition,
        TweenProperty.Rotation => Node!.EulerAngles,
        TweenProperty.LocalRotation => Node!.LocalEulerAngles,
        _ => Node!.LocalScale,
    };

    /// <summary>
    /// The counterpart of Read: a float travels in X and a Vector2 in X and Y, so the components
    /// left over are dropped here.
    /// </summary>
    private void Write(Vector3 value)
    {
        switch (Property)
        {
            case TweenProperty.Float: SetFloat!(value.X); break;
            case TweenProperty.Vector2: SetVector2!(new Vector2(value.X, value.Y)); break;
            case TweenProperty.Vector3: SetVector3!(value); break;
            case TweenProperty.Position: Node!.Position = value; break;
            case TweenProperty.LocalPosition: Node!.LocalPosition = value; break;
            case TweenProperty.Rotation: Node!.EulerAngles = value; break;
            case TweenProperty.LocalRotation: Node!.LocalEulerAngles = value; break;
            default: Node!.LocalScale = value; break;
        }
    }
}
