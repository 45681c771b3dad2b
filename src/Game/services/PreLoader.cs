/*
 * Wraps asynchronous resource loads in iterator routines, so nothing happens until a caller's
 * routine runner steps them. Each public form ends in LoadCopy, LoadRaw or LoadAudio, which waits
 * on Poll and receives the asset through a lambda that fills a local variable. LoadCopy goes one
 * step further and instantiates the template. A failed load is logged through Warn and still
 * reaches the callback as null, so callbacks must accept null. The class holds no state of its
 * own.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Loads templates and sound clips without blocking a frame: each load is a routine that looks once per
/// physics step whether the load has finished, then hands the result (or null) to a callback.
/// </summary>
public static class PreLoader
{
    public static IEnumerator<Wait> Load(World world, string path, Action<SceneObject?> act, SceneNode? parent = null, bool? active = null)
        => LoadCopy(world, path, act, parent, active);

    /// <summary>
    /// Hands over the template itself with no copy made, so changes a callback makes to it are not
    /// confined to one scene object.
    /// </summary>
    public static IEnumerator<Wait> LoadRaw(World world, string path, Action<ObjectTemplate?> act)
    {
        ObjectTemplate? template = null;
        yield return Wait.For(Poll<ObjectTemplate>(world, path, t => template = t));
        if (template is null) Warn(world, path);
        act(template);
    }

    public static IEnumerator<Wait> LoadAudio(World world, string path, Action<AudioClip?> act)
    {
        AudioClip? clip = null;
        yield return Wait.For(Poll<AudioClip>(world, path, c => clip = c));
        if (clip is null) Warn(world, path);
        act(clip);
    }

    // The forms without a world load into the world the host made current.
    [ForHostsAndTests]
    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act) => LoadCopy(World.Current, path, act, parent: null, active: null);

    [ForHostsAndTests]
    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, SceneNode? parent) => LoadCopy(World.Current, path, act, parent, active: null);

    [ForHostsAndTests]
    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, bool active) => LoadCopy(World.Current, path, act, parent: null, active);

    [ForHostsAndTests]
    public static IEnumerator<Wait> Load(string path, Action<SceneObject?> act, SceneNode? parent, bool active) => LoadCopy(World.Current, path, act, parent, active);

    [ForHostsAndTests]
    public static IEnumerator<Wait> LoadRaw(string path, Action<ObjectTemplate?> act) => LoadRaw(World.Current, path, act);

    [ForHostsAndTests]
    public static IEnumerator<Wait> LoadAudio(string path, Action<AudioClip?> act) => LoadAudio(World.Current, path, act);

    /// <summary>The component of type T on <paramref name="obj"/>, or null.</summary>
    public static T? Get<T>(SceneObject? obj) where T : class => obj?.Get<T>();

    public static string MissingText(string path) => "This Path: " + path + " may not be found, therefore return null";

    private static IEnumerator<Wait> LoadCopy(World world, string path, Action<SceneObject?> act, SceneNode? parent, bool? active)
    {
        // Being inside an iterator, this check throws when the routine is first stepped, not when
        // Load is called.
        ArgumentNullException.ThrowIfNull(world);
        ObjectTemplate? template = null;
        yield return Wait.For(Poll<ObjectTemplate>(world, path, t => template = t));
        var copy = template is null ? null : world.Instantiate(template, parent, worldSpace: false);
        // Covers both a template that did not load and an instantiation that gave nothing; the
        // callback runs once either way.
        if (copy is null)
        {
            Warn(world, path);
            act(null);
            yield break;
        }
        act(copy);
        // Runs after the callback, so a given value overrides any active state the callback set,
        // while null leaves the copy as it is.
        if (active is not null) copy.SetActive(active.Value);
    }

    private static IEnumerator<Wait> Poll<T>(World world, string path, Action<T?> result) where T : class
    {
        var request = world.Resources.LoadAsync<T>(path);
        while (true)
        {
            // Tested before the first wait, so a request that is already done delivers its asset
            // at once, yet the routine still spends one physics step before it ends and the
            // waiting loader goes on.
            if (request.IsDone)
            {
                result(request.Asset);
                yield return Wait.NextPhysicsStep;
                yield break;
            }
            yield return Wait.NextPhysicsStep;
        }
    }

    private static void Warn(World world, string path) => MDL.LogWarning(world, MissingText(path));
}
