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
        => StartRoutine(Play(PathOf(obj), time, parent: null, Placement.PositionAndRotation, pos, rot, 0f, stepsBefore: 1, stepsAfter: 1));

    public void StartParticle(string obj, Vector3 pos, float time)
        => StartRoutine(Play(PathOf(obj), time, parent: null, Placement.Position, pos, Quaternion.Identity, 0f, stepsBefore: 0, stepsAfter: 2));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent)
        => StartRoutine(Play(PathOf(obj), time, parent, Placement.Position, pos, Quaternion.Identity, 0f, stepsBefore: 1, stepsAfter: 1));

    public void StartParticle(string obj, float time, SceneNode? parent)
        => StartRoutine(Play(PathOf(obj), time, parent, Placement.None, Vector3.Zero, Quaternion.Identity, 0f, stepsBefore: 0, stepsAfter: 1));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent, float size)
        => StartRoutine(Play(PathOf(obj), time, parent, Placement.PositionAndSize, pos, Quaternion.Identity, size, stepsBefore: 0, stepsAfter: 1));

    /// <summary>Loads the template at <paramref name="path"/> and hands a copy under <paramref name="parent"/> (or none) to the callback.</summary>
    public IEnumerator<Wait> LoadParticle(string path, Action<SceneObject?> callback, SceneNode? parent)
    {
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.For(UntilLoaded(request));
        callback(Copy(request.Asset, parent));
    }

    /// <summary>One effect: after a physics step load and copy it, place it between the form's steps, let it play, remove it.</summary>
    private IEnumerator<Wait> Play(string path, float time, SceneNode? parent, Placement placement, Vector3 pos, Quaternion rot, float size, int stepsBefore, int stepsAfter)
    {
        yield return Wait.NextPhysicsStep;
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.For(UntilLoaded(request));
        var copy = Copy(request.Asset, parent);
        if (copy is null) yield break;
        for (var i = 0; i < stepsBefore; i++) yield return Wait.NextPhysicsStep;
        if (!copy.IsDestroyed) Place(copy.Node, placement, pos, rot, size);
        for (var i = 0; i < stepsAfter; i++) yield return Wait.NextPhysicsStep;
        yield return Wait.Seconds(time);
        if (!copy.IsDestroyed) copy.Destroy();
    }

    /// <summary>One physics step, then one after each check until a check finds the load done: none more if it was done at once.</summary>
    private static IEnumerator<Wait> UntilLoaded(ResourceRequest<ObjectTemplate> request)
    {
        var done = request.IsDone;
        yield return Wait.NextPhysicsStep;
        while (!done)
        {
            done = request.IsDone;
            yield return Wait.NextPhysicsStep;
        }
    }

    internal SceneObject? Copy(ObjectTemplate? template, SceneNode? parent)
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

    private static void Place(SceneNode node, Placement placement, Vector3 pos, Quaternion rot, float size)
    {
        if (placement == Placement.None) return;
        node.Position = pos;
        if (placement == Placement.PositionAndRotation) node.Rotation = rot;
        if (placement == Placement.PositionAndSize) node.LocalScale = new Vector3(size);
    }

    /// <summary>What an effect's copy is given once it exists.</summary>
    private enum Placement
    {
        None,
        Position,
        PositionAndRotation,
        PositionAndSize,
    }
}
