using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// One-shot visual effects by name: loads the effect template, places a fresh copy, lets it play for
/// its lifetime and removes it. The tasks run on the manager, so they outlive whoever asked.
/// </summary>
public sealed class ParticleManager : Singleton<ParticleManager>
{
    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
        => StartRoutine(Play(obj, time, parent: null, place: copy => { copy.Node.Position = pos; copy.Node.Rotation = rot; }, placeAfterStep: true));

    public void StartParticle(string obj, Vector3 pos, float time)
        => StartRoutine(Play(obj, time, parent: null, place: copy => copy.Node.Position = pos, placeAfterStep: false, extraStep: true));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent)
        => StartRoutine(Play(obj, time, parent, place: copy => copy.Node.Position = pos, placeAfterStep: true));

    public void StartParticle(string obj, float time, SceneNode? parent)
        => StartRoutine(Play(obj, time, parent, place: null, placeAfterStep: true));

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent, float size)
        => StartRoutine(Play(obj, time, parent, place: copy => { copy.Node.Position = pos; copy.Node.LocalScale = new Vector3(size); }, placeAfterStep: false));

    /// <summary>Loads the template at <paramref name="path"/> and hands a copy under <paramref name="parent"/> (or none) to the callback.</summary>
    public IEnumerator<Wait> LoadParticle(string path, Action<SceneObject?> callback, SceneNode? parent)
    {
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.NextPhysicsStep;
        while (!request.IsDone) yield return Wait.NextPhysicsStep;
        yield return Wait.NextPhysicsStep;
        if (request.Asset is null)
        {
            callback(null);
            yield break;
        }
        // A parent gone in the meantime leaves the copy at the top of the scene.
        var liveParent = parent is not null && !parent.Object.IsDestroyed && !parent.Object.IsDestroyRequested ? parent : null;
        callback(World.Instantiate(request.Asset, liveParent));
    }

    private IEnumerator<Wait> Play(string obj, float time, SceneNode? parent, Action<SceneObject>? place, bool placeAfterStep, bool extraStep = false)
    {
        yield return Wait.NextPhysicsStep;
        SceneObject? copy = null;
        yield return Wait.For(LoadParticle(Const.PARTICLE_PATH + obj, c => copy = c, parent));
        if (copy is null) yield break;
        if (placeAfterStep) yield return Wait.NextPhysicsStep;
        if (!copy.IsDestroyed) place?.Invoke(copy);
        yield return Wait.NextPhysicsStep;
        if (extraStep) yield return Wait.NextPhysicsStep;
        yield return Wait.Seconds(time);
        if (!copy.IsDestroyed) copy.Destroy();
    }
}
