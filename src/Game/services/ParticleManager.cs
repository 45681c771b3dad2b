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
    // Tasks of effects that have ended, lent out again: a big fight starts dozens a frame.
    private const int SpareRunsKept = 4096;
    private readonly Stack<EffectRun> spareRuns = new();

    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time)
        => Play(PathOf(obj), time, parent: null, EffectPlacement.PositionAndRotation, pos, rot, 0f, stepsBefore: 1, stepsAfter: 1);

    public void StartParticle(string obj, Vector3 pos, float time)
        => Play(PathOf(obj), time, parent: null, EffectPlacement.Position, pos, Quaternion.Identity, 0f, stepsBefore: 0, stepsAfter: 2);

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent)
        => Play(PathOf(obj), time, parent, EffectPlacement.Position, pos, Quaternion.Identity, 0f, stepsBefore: 1, stepsAfter: 1);

    public void StartParticle(string obj, float time, SceneNode? parent)
        => Play(PathOf(obj), time, parent, EffectPlacement.None, Vector3.Zero, Quaternion.Identity, 0f, stepsBefore: 0, stepsAfter: 1);

    public void StartParticle(string obj, Vector3 pos, float time, SceneNode? parent, float size)
        => Play(PathOf(obj), time, parent, EffectPlacement.PositionAndSize, pos, Quaternion.Identity, size, stepsBefore: 0, stepsAfter: 1);

    /// <summary>Loads the template at <paramref name="path"/> and hands a copy under <paramref name="parent"/> (or none) to the callback.</summary>
    public IEnumerator<Wait> LoadParticle(string path, Action<SceneObject?> callback, SceneNode? parent)
    {
        var request = World.Resources.LoadAsync<ObjectTemplate>(path);
        yield return Wait.For(UntilLoaded(request));
        callback(Copy(request.Asset, parent));
    }

    /// <summary>One effect as a task of this manager, on a finished task's record when one is kept.</summary>
    private void Play(string path, float time, SceneNode? parent, EffectPlacement placement, Vector3 pos, Quaternion rot, float size, int stepsBefore, int stepsAfter)
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new EffectRun(this);
        run.Lend(path, time, parent, placement, pos, rot, size, stepsBefore, stepsAfter);
        StartRoutine(run);
    }

    /// <summary>A task that has ended or was stopped, to be lent again.</summary>
    internal void TakeBack(EffectRun run)
    {
        if (spareRuns.Count < SpareRunsKept) spareRuns.Push(run);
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

    internal static void Place(SceneNode node, EffectPlacement placement, Vector3 pos, Quaternion rot, float size)
    {
        if (placement == EffectPlacement.None) return;
        node.Position = pos;
        if (placement == EffectPlacement.PositionAndRotation) node.Rotation = rot;
        if (placement == EffectPlacement.PositionAndSize) node.LocalScale = new Vector3(size);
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
