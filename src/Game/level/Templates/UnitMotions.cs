/*
 * Builds the one motion set that soldiers of both sides share, with poses computed from t alone.
 * Build runs once, when the static field is initialised, and adds the states before the entry
 * state and transitions that name them. UnitTemplates then hands the set to each soldier's
 * MotionController.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The states every unit plays, posed procedurally on its "Visual" child.</summary>
public static class UnitMotions
{
    /// <summary>Seconds into "Shoot" at which the shot leaves the gun.</summary>
    public const float ShotMoment = 0.05f;

    /// <summary>
    /// Shared by reference, so changing it at run time affects each soldier using it.
    /// </summary>
    public static readonly MotionSet Soldier = Build();

    private static MotionSet Build()
    {
        // Looping poses match at t = 0 and t = 1 (Win ends on a full 360-degree turn), so repeats
        // don't jump.
        var set = new MotionSet()
            .Add(new MotionState("Idle", 1.6f, looping: true)
            {
                Pose = (t, _) => MotionPose.Scaled(1f + 0.02f * MathF.Sin(t * MathF.Tau)),
            })
            .Add(new MotionState("Run", 0.4f, looping: true)
            {
                Pose = (t, _) => new MotionPose(
                    new Vector3(0, 0.08f * MathF.Abs(MathF.Sin(t * MathF.Tau)), 0),
                    new Vector3(8f, 0, 6f * MathF.Sin(t * MathF.Tau)),
                    Vector3.One),
            })
            .Add(new MotionState("Shoot", 0.2f, looping: false)
            {
                Events = new[] { new MotionEvent(ShotMoment, "Shoot") },
                Pose = (t, _) => MotionPose.Moved(new Vector3(0, 0, -0.12f * MathF.Max(0, 1 - MathF.Abs(t - 0.35f) * 3))),
                Next = "Idle",
            })
            .Add(new MotionState("Die", 0.6f, looping: false)
            {
                Pose = (t, _) =>
                {
                    // Fast at first, then slowing: t = 0.5 gives e = 0.75, a 66-degree tilt.
                    var e = 1 - (1 - t) * (1 - t);
                    return new MotionPose(new Vector3(0, -0.1f * e, 0), new Vector3(-88f * e, 0, 0), Vector3.One, 1f - 0.3f * e);
                },
            })
            .Add(new MotionState("Win", 0.5f, looping: true)
            {
                Pose = (t, _) => new MotionPose(new Vector3(0, 0.6f * MathF.Sin(t * MathF.PI), 0), new Vector3(0, 360f * t, 0), Vector3.One),
            });
        set.EntryState = "Idle";
        // No transition leads to Shoot, Die or Win; Shoot returns to Idle through Next.
        set.AddTransition("Idle", "isRun", true, "Run");
        set.AddTransition("Run", "isRun", false, "Idle");
        return set;
    }
}
