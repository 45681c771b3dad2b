using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Loads templates and sound clips without blocking a frame: each load is a routine that looks once per
/// physics step whether the load has finished, then hands the result (or null) to a callback.
/// </summary>
public static class PreLoader
{
    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act) => LoadCopy(path, act, parent: null, active: null);

    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, SceneNode? parent) => LoadCopy(path, act, parent, active: null);

    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, bool active) => LoadCopy(path, act, parent: null, active);

    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, SceneNode? parent, bool active) => LoadCopy(path, act, parent, active);

    public static IEnumerator<Wait> LoadRaw(string path, Action<ObjectTemplate?> act)
    {
        ObjectTemplate? template = null;
        yield return Wait.For(Poll<ObjectTemplate>(path, t => template = t));
        if (template is null) Warn(path);
        act(template);
    }

    public static IEnumerator<Wait> LoadAudio(string path, Action<AudioClip?> act)
    {
        AudioClip? clip = null;
        yield return Wait.For(Poll<AudioClip>(path, c => clip = c));
        if (clip is null) Warn(path);
        act(clip);
    }

    /// <summary>The component of type T on <paramref name="obj"/>, or null.</summary>
    public static T? Get<T>(SceneObject? obj) where T : class => obj?.Get<T>();

    public static string MissingText(string path) => "This Path: " + path + " may not be found, therefore return null";

    private static IEnumerator<Wait> LoadCopy(string path, Action<SceneObject?> act, SceneNode? parent, bool? active)
    {
        ObjectTemplate? template = null;
        yield return Wait.For(Poll<ObjectTemplate>(path, t => template = t));
        var world = World.Current;
        var copy = template is null ? null : world.Instantiate(template, parent, worldSpace: false);
        if (copy is null)
        {
            Warn(path);
            act(null);
            yield break;
        }
        act(copy);
        if (active is not null) copy.SetActive(active.Value);
    }

    private static IEnumerator<Wait> Poll<T>(string path, Action<T?> result) where T : class
    {
        var request = World.Current.Resources.LoadAsync<T>(path);
        while (true)
        {
            if (request.IsDone)
            {
                result(request.Asset);
                yield return Wait.NextPhysicsStep;
                yield break;
            }
            yield return Wait.NextPhysicsStep;
        }
    }

    private static void Warn(string path) => MDL.LogWarning(MissingText(path));
}
