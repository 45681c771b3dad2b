using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The screens' own motions: "Open" pops the screen's "Visual" layer in, "Close" swells it slightly and
/// shrinks it away. Both end by calling the screen's <c>AnimationDone</c>.
/// </summary>
public static class ScreenMotion
{
    public const string Open = "Open";
    public const string Close = "Close";
    public const string DoneMethod = "AnimationDone";
    public const float OpenSeconds = 0.35f;
    public const float CloseSeconds = 0.3f;

    /// <summary>Shared by every screen; the states hold no per-screen data.</summary>
    public static readonly MotionSet Set = new MotionSet()
        .Add(new MotionState(Open, OpenSeconds, looping: false)
        {
            Pose = MotionPoses.GrowAndShow(),
            Events = [new MotionEvent(OpenSeconds, DoneMethod)],
        })
        .Add(new MotionState(Close, CloseSeconds, looping: false)
        {
            Pose = MotionPoses.ShrinkAndFade(),
            Events = [new MotionEvent(CloseSeconds, DoneMethod)],
        });

    /// <summary>Plays a state from its start, waking a controller that its last motion switched off.</summary>
    public static void Play(MotionController? anim, string state)
    {
        if (anim is null) return;
        anim.Enabled = true;
        anim.Restart(state);
    }

    /// <summary>Adds the screen controller to a template root; the poses move its "Visual" child.</summary>
    internal static MotionController AddTo(SceneObject root)
    {
        var anim = root.Add<MotionController>();
        anim.Set = Set;
        anim.PoseNodeName = MotionController.DefaultPoseNode;
        anim.BlendSeconds = 0f;
        return anim;
    }
}
