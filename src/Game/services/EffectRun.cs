using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// One effect's task, written out as steps so that the particle manager can lend finished ones out again (every
/// shot starts one). After a physics step it loads the template and waits one step, and one more after each check
/// that finds the load not yet done; then it copies the effect, waits the form's steps before placing it and those
/// after, lets it play for its time and removes it.
/// </summary>
internal sealed class EffectRun : LentRoutine
{
    private readonly ParticleManager manager;
    private string path = "";
    private float time;
    private SceneNode? parent;
    private EffectPlacement placement;
    private Vector3 pos;
    private Quaternion rot;
    private float size;
    private int stepsBefore;
    private int stepsAfter;
    private ResourceRequest<ObjectTemplate>? request;
    private bool loaded;
    private SceneObject? copy;
    private int stepsLeft;
    // Counts the uses, so that a step which called out (the copy's creation callbacks may stop this task) can tell
    // whether it has been handed back, and perhaps lent again, meanwhile.
    private int uses;

    internal EffectRun(ParticleManager manager) => this.manager = manager;

    internal void Lend(string path, float time, SceneNode? parent, EffectPlacement placement, Vector3 pos, Quaternion rot, float size, int stepsBefore, int stepsAfter)
    {
        this.path = path;
        this.time = time;
        this.parent = parent;
        this.placement = placement;
        this.pos = pos;
        this.rot = rot;
        this.size = size;
        this.stepsBefore = stepsBefore;
        this.stepsAfter = stepsAfter;
        uses++;
        Lend();
    }

    public override bool MoveNext()
    {
        switch (Step)
        {
            case 0:
                return Yield(1, Wait.NextPhysicsStep);
            case 1:
                request = manager.World.Resources.LoadAsync<ObjectTemplate>(path);
                // Read before the step, as a load polled across steps would be.
                loaded = request.IsDone;
                return Yield(2, Wait.NextPhysicsStep);
            case 2:
                if (!loaded)
                {
                    loaded = request!.IsDone;
                    return Yield(2, Wait.NextPhysicsStep);
                }
                var use = uses;
                var made = manager.Copy(request!.Asset, parent);
                // Stopped from within the copy's callbacks: nothing more of this use is written.
                if (use != uses || Step != 2) return false;
                copy = made;
                if (copy is null) return Finish();
                stepsLeft = stepsBefore;
                goto case 3;
            case 3:
                if (WaitedAStep(3)) return true;
                if (!copy!.IsDestroyed) ParticleManager.Place(copy.Node, placement, pos, rot, size);
                stepsLeft = stepsAfter;
                goto case 4;
            case 4:
                if (WaitedAStep(4)) return true;
                return Yield(5, Wait.Seconds(time));
            case 5:
                if (!copy!.IsDestroyed) copy.Destroy();
                return Finish();
            default:
                return false;
        }
    }

    /// <summary>Waits a physics step and comes back to <paramref name="step"/> while steps are left; false once none is.</summary>
    private bool WaitedAStep(int step)
    {
        if (stepsLeft <= 0) return false;
        stepsLeft--;
        return Yield(step, Wait.NextPhysicsStep);
    }

    protected override void Returned()
    {
        // Nothing of this use stays reachable from the kept run: not the copy, its parent or the load.
        path = "";
        parent = null;
        request = null;
        copy = null;
        loaded = false;
        manager.TakeBack(this);
    }
}
