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

    private const int SparePlaysKept = 1024;
    private readonly Stack<EffectPlay> sparePlays = new();

    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
        => Play(obj, time, parent: null, EffectPlacement.PositionAndRotation, pos, rot, size: 0f, placeAfterStep: true);

    public void StartParticle(string obj, Vector3 pos, float time)
        => Play(obj, time, parent: null, EffectPlacement.Position, pos, Quaternion.Identity, size: 0f, placeAfterStep: false, extraStep: true);

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent)
        => Play(obj, time, parent, EffectPlacement.Position, pos, Quaternion.Identity, size: 0f, placeAfterStep: true);

    public void StartParticle(string obj, float time, SceneNode? parent)
        => Play(obj, time, parent, EffectPlacement.None, Vector3.Zero, Quaternion.Identity, size: 0f, placeAfterStep: true);

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent, float size)
        => Play(obj, time, parent, EffectPlacement.PositionAndSize, pos, Quaternion.Identity, size, placeAfterStep: false);

    /// <summary>Loads the template at <paramref name="path"/> and hands a copy under <paramref name="parent"/> (or none) to the callback.</summary>
    public IEnumerator<Wait> LoadParticle(string path, Action<SceneObject?> callback, SceneNode? parent)
    {
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.NextPhysicsStep;
        while (!request.IsDone) yield return Wait.NextPhysicsStep;
        yield return Wait.NextPhysicsStep;
        callback(Copy(request.Asset, parent));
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

    // Each effect's task carries its place itself, not a closure per shot, and finished tasks are reused.
    // Loading is the same steps as LoadParticle, so the copy lands on the same physics step.
    private void Play(string obj, float time, SceneNode? parent, EffectPlacement placement, Vector3 pos, Quaternion rot, float size, bool placeAfterStep, bool extraStep = false)
    {
        var play = sparePlays.Count > 0 ? sparePlays.Pop() : new EffectPlay(this);
        play.Set(PathOf(obj), time, parent, placement, pos, rot, size, placeAfterStep, extraStep);
        StartRoutine(play);
    }

    internal void TakeBack(EffectPlay play)
    {
        if (sparePlays.Count < SparePlaysKept) sparePlays.Push(play);
    }
}
