namespace RouteSiege.Engine;

/// <summary>
/// The world's hierarchy: root objects in creation order. Scene-wide lookups walk it depth first,
/// see active objects only, and skip objects whose destruction is pending.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    // Destroyed roots stay listed until the next look at the list, then go in one pass: removing each from the
    // middle of a list of thousands of bullets and effects would search it every time.
    private int destroyedRoots;

    internal Scene(World world) => World = world;

    public World World { get; }

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            DropDestroyedRoots();
            return roots;
        }
    }

    /// <summary>The first T found depth first over the roots, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        DropDestroyedRoots();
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
        DropDestroyedRoots();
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
        DropDestroyedRoots();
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
        DropDestroyedRoots();
        var count = 0;
        for (var i = 0; i < roots.Count; i++) count += CountUnder(roots[i]);
        return count;
    }

    internal bool Contains(SceneObject root)
    {
        DropDestroyedRoots();
        return roots.Contains(root);
    }

    internal int RootIndexOf(SceneObject root)
    {
        DropDestroyedRoots();
        return roots.IndexOf(root);
    }

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root)
    {
        DropDestroyedRoots();
        roots.Remove(root);
    }

    /// <summary>A root that has just been destroyed; it leaves the list at the next look.</summary>
    internal void ForgetDestroyedRoot() => destroyedRoots++;

    internal void DropDestroyedRoots()
    {
        if (destroyedRoots == 0) return;
        destroyedRoots = 0;
        var kept = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsDestroyed) roots[kept++] = root;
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
