using System.Runtime.InteropServices;

namespace RouteSiege.Engine;

/// <summary>
/// The world's hierarchy: root objects in creation order. Scene-wide lookups walk it depth first,
/// see active objects only, and skip objects whose destruction is pending. Reading it changes nothing.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    // Roots destroyed at a frame's end go from the list in one pass when that frame's destructions are done:
    // removing each from the middle of a list of thousands of bullets and effects would search it every time.
    private int destroyedRoots;

    internal Scene(World world) => World = world;

    public World World { get; }

    /// <summary>The root objects; while a frame's destructions are being applied, also the roots destroyed so far.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The first T found depth first over the roots, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on active objects, depth first.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (var i = 0; i < roots.Count; i++) CollectIn(roots[i], results);
    }

    public int Count<T>() where T : class
    {
        var results = new List<T>();
        FindAll(results);
        return results.Count;
    }

    /// <summary>The first active object with this name, depth first, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindNamed(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live object, active or not, for counting and diagnostics.</summary>
    public int CountObjects()
    {
        var count = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed) count += CountUnder(roots[i]);
        }
        return count;
    }

    internal int RootIndexOf(SceneObject root) => roots.IndexOf(root);

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    /// <summary>A root that has just been destroyed; it leaves the list when the frame's destructions are done.</summary>
    internal void ForgetDestroyedRoot() => destroyedRoots++;

    private const int PrefetchAhead = 8;

    /// <summary>Drops the roots destroyed since the last call, in one pass that keeps the order.</summary>
    internal void DropDestroyedRoots()
    {
        if (destroyedRoots == 0) return;
        destroyedRoots = 0;
        var kept = 0;
        var all = CollectionsMarshal.AsSpan(roots);
        for (var i = 0; i < all.Length; i++)
        {
            // A battle's effects and shots are roots by the thousand, scattered through memory: ask ahead.
            if (i + PrefetchAhead < all.Length) MemoryHint.Prefetch(all[i + PrefetchAhead]);
            var root = all[i];
            if (!root.IsDestroyed) all[kept++] = root;
        }
        roots.RemoveRange(kept, roots.Count - kept);
    }

    private static T? FindIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) return null;
        var own = obj.Get<T>();
        if (own is not null) return own;
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = FindIn<T>(node.GetChild(i).Object);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject obj, List<T> results) where T : class
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) return;
        obj.GetAll(results);
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++) CollectIn(node.GetChild(i).Object, results);
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) return null;
        if (obj.Name == name) return obj;
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = FindNamed(node.GetChild(i).Object, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static int CountUnder(SceneObject obj)
    {
        var count = 1;
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++) count += CountUnder(node.GetChild(i).Object);
        return count;
    }
}
