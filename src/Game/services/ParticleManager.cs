using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// One-shot visual effects by name: loads the effect template, places a fresh copy, lets it play for
/// its lifetime and removes it. The tasks run on the manager, so they outlive whoever asked.
/// </summary>
public sealed class ParticleManager : Singleton<ParticleManager>
{
    // Template paths by effect name: every shot asks for one of a handful of effects.
    private readonly Dictionary<string, string> paths = new();

    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
        => StartRoutine(Play(obj, time, parent: null, Placement.PositionAndRotation, pos, rot, size: 0f, placeAfterStep: true));

    public void StartParticle(string obj, Vector3 pos, float time)
        => StartRoutine(Play(obj, time, parent: null, Placement.Position, pos, Quaternion.Identity, size: 0f, placeAfterStep: false, extraStep: true));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent)
        => StartRoutine(Play(obj, time, parent, Placement.Position, pos, Quaternion.Identity, size: 0f, placeAfterStep: true));

    public void StartParticle(string obj, float time, SceneNode? parent)
        => StartRoutine(Play(obj, time, parent, Placement.None, Vector3.Zero, Quaternion.Identity, size: 0f, placeAfterStep: true));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent, float size)
        => StartRoutine(Play(obj, time, parent, Placement.PositionAndSize, pos, Quaternion.Identity, size, placeAfterStep: false));

    /// <summary>Loads the template at <paramref name="path"/> and hands a copy under <paramref name="parent"/> (or none) to the callback.</summary>
    public IEnumerator<Wait> LoadParticle(string path, Action<SceneObject?> callback, SceneNode? parent)
    {
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.NextPhysicsStep;
        while (!request.IsDone) yield return Wait.NextPhysicsStep;
        yield return Wait.NextPhysicsStep;
        callback(Copy(request.Asset, parent));
    }

    private SceneObject? Copy(ObjectTemplate? template, SceneNode? parent)
    {
        if (template is null) return null;
        // A parent gone in the meantime leaves the copy at the top of the scene.
        var liveParent = parent is not null && !parent.Object.IsDestroyed && !parent.Object.IsDestroyRequested ? parent : null;
        return World.Instantiate(template, liveParent);
    }

    private string PathOf(string obj)
    {
        if (!paths.TryGetValue(obj, out var path))
        {
            path = Const.PARTICLE_PATH + obj;
            paths[obj] = path;
        }
        return path;
    }

    // The place is carried in the routine itself, not in a closure per shot. Loading is the same steps as
    // LoadParticle, inline, so the copy lands on the same physics step.
    private IEnumerator<Wait> Play(string obj, float time, SceneNode? parent, Placement placement, Vector3 pos, Quaternion rot, float size, bool placeAfterStep, bool extraStep = false)
    {
        yield return Wait.NextPhysicsStep;
        var request = World.Resources.LoadAsync<ObjectTemplate>(PathOf(obj));
        yield return Wait.NextPhysicsStep;
        while (!request.IsDone) yield return Wait.NextPhysicsStep;
        yield return Wait.NextPhysicsStep;
        var copy = Copy(request.Asset, parent);
        if (copy is null) yield break;
        if (placeAfterStep) yield return Wait.NextPhysicsStep;
        if (!copy.IsDestroyed) Place(copy.Node, placement, pos, rot, size);
        yield return Wait.NextPhysicsStep;
        if (extraStep) yield return Wait.NextPhysicsStep;
        yield return Wait.Seconds(time);
        if (!copy.IsDestroyed) copy.Destroy();
    }

    private static void Place(SceneNode node, Placement placement, Vector3 pos, Quaternion rot, float size)
    {
        switch (placement)
        {
            case Placement.Position:
                node.Position = pos;
                break;
            case Placement.PositionAndRotation:
                node.Position = pos;
                node.Rotation = rot;
                break;
            case Placement.PositionAndSize:
                node.Position = pos;
                node.LocalScale = new Vector3(size);
                break;
        }
    }

    private enum Placement
    {
        None,
        Position,
        PositionAndRotation,
        PositionAndSize,
    }
}
