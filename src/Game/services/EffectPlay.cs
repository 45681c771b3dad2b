using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// One effect's task as the particle manager runs it, written out as steps so that finished ones can be reused:
/// a big fight plays dozens of effects a frame. The steps are those of loading, copying and placing the effect,
/// waiting its lifetime and removing the copy; the manager takes it back when its routine ends.
/// </summary>
internal sealed class EffectPlay : LentRoutine
{
    private readonly ParticleManager manager;
    private string path = "";
    private float time;
    private SceneNode? parent;
    private EffectPlacement placement;
    private Vector3 pos;
    private Quaternion rot;
    private float size;
    private bool placeAfterStep;
    private bool extraStep;
    private ResourceRequest<ObjectTemplate>? request;
    private SceneObject? copy;

    internal EffectPlay(ParticleManager manager) => this.manager = manager;

    internal void Set(string path, float time, SceneNode? parent, EffectPlacement placement, Vector3 pos, Quaternion rot, float size, bool placeAfterStep, bool extraStep)
    {
        this.path = path;
        this.time = time;
        this.parent = parent;
        this.placement = placement;
        this.pos = pos;
        this.rot = rot;
        this.size = size;
        this.placeAfterStep = placeAfterStep;
        this.extraStep = extraStep;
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
                return Yield(2, Wait.NextPhysicsStep);
            case 2:
                // Until the load is found done, one physics step each; then one more before the copy.
                if (!request!.IsDone) return Yield(2, Wait.NextPhysicsStep);
                return Yield(3, Wait.NextPhysicsStep);
            case 3:
                copy = manager.Copy(request!.Asset, parent);
                if (copy is null) return Finish();
                if (placeAfterStep) return Yield(4, Wait.NextPhysicsStep);
                goto case 4;
            case 4:
                if (!copy!.IsDestroyed) Place(copy.Node);
                return Yield(5, Wait.NextPhysicsStep);
            case 5:
                if (extraStep) return Yield(6, Wait.NextPhysicsStep);
                goto case 6;
            case 6:
                return Yield(7, Wait.Seconds(time));
            case 7:
                if (!copy!.IsDestroyed) copy.Destroy();
                return Finish();
            default:
                return false;
        }
    }

    protected override void Returned()
    {
        path = "";
        parent = null;
        request = null;
        copy = null;
        manager.TakeBack(this);
    }

    private void Place(SceneNode node)
    {
        switch (placement)
        {
            case EffectPlacement.Position:
                node.Position = pos;
                break;
            case EffectPlacement.PositionAndRotation:
                node.Position = pos;
                node.Rotation = rot;
                break;
            case EffectPlacement.PositionAndSize:
                node.Position = pos;
                node.LocalScale = new Vector3(size);
                break;
        }
    }
}

/// <summary>What an effect's copy is given once it exists.</summary>
internal enum EffectPlacement
{
    None,
    Position,
    PositionAndRotation,
    PositionAndSize,
}
