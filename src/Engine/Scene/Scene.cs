namespace RouteSiege.Engine;

/// <summary>
/// The world's hierarchy: root objects in creation order. Scene-wide lookups walk it depth first,
/// see active objects only, and skip objects whose destruction is pending. Reading it changes nothing.
/// </summary>
public sealed class Scene
{
    // Roots in creation order. One that leaves (destroyed, or moved under a parent) leaves a hole, found through
    // its slot; the holes are closed up in one pass once they are many. A battle keeps thousands of effects and
    // shots at the top, so neither a removal nor a frame's end reads the roots that merely wait.
    private SceneObject?[] slots = new SceneObject?[64];
    private int used;
    private int holes;

    internal Scene(World world)
    {
        World = world;
        Roots = new RootList(this);
    }

    public World World { get; }

    /// <summary>The root objects in creation order, those destroyed or moved under a parent already gone.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The first T found depth first over the roots, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < used; i++)
        {
            if (slots[i] is not { } root) continue;
            var found = FindIn<T>(root);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on active objects, depth first.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (var i = 0; i < used; i++)
        {
            if (slots[i] is { } root) CollectIn(root, results);
        }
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
        for (var i = 0; i < used; i++)
        {
            if (slots[i] is not { } root) continue;
            var found = FindNamed(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live object, active or not, for counting and diagnostics.</summary>
    public int CountObjects()
    {
        var count = 0;
        for (var i = 0; i < used; i++)
        {
            if (slots[i] is { IsDestroyed: false } root) count += CountUnder(root);
        }
        return count;
    }

    internal int RootIndexOf(SceneObject root)
    {
        CloseHoles();
        return root.RootSlot;
    }

    internal void AddRoot(SceneObject root)
    {
        if (used == slots.Length)
        {
            CloseHoles();
            if (used == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        }
        root.RootSlot = used;
        slots[used++] = root;
    }

    /// <summary>A root that is no longer one, destroyed or moved under a parent: its slot is left empty.</summary>
    internal void RemoveRoot(SceneObject root)
    {
        var slot = root.RootSlot;
        if (slot < 0 || slot >= used || !ReferenceEquals(slots[slot], root)) return;
        slots[slot] = null;
        root.RootSlot = -1;
        holes++;
    }

    /// <summary>At a frame's end: the holes are closed once they make up half the slots, so each live root is
    /// moved about once for every root that has left.</summary>
    internal void SettleRoots()
    {
        if (holes * 2 >= used) CloseHoles();
    }

    /// <summary>Closes the holes in one pass that keeps the order.</summary>
    internal void CloseHoles()
    {
        if (holes == 0) return;
        var kept = 0;
        for (var i = 0; i < used; i++)
        {
            var root = slots[i];
            if (root is null) continue;
            if (kept != i)
            {
                slots[kept] = root;
                root.RootSlot = kept;
            }
            kept++;
        }
        Array.Clear(slots, kept, used - kept);
        used = kept;
        holes = 0;
    }

    /// <summary>What <see cref="Roots"/> reads: the slots with their holes closed first.</summary>
    private sealed class RootList(Scene scene) : IReadOnlyList<SceneObject>
    {
        public int Count
        {
            get
            {
                scene.CloseHoles();
                return scene.used;
            }
        }

        public SceneObject this[int index]
        {
            get
            {
                scene.CloseHoles();
                return (uint)index < (uint)scene.used ? scene.slots[index]! : throw new ArgumentOutOfRangeException(nameof(index));
            }
        }

        public IEnumerator<SceneObject> GetEnumerator()
        {
            scene.CloseHoles();
            // A snapshot: what is looked at may create or destroy roots while it is enumerated.
            var snapshot = new SceneObject[scene.used];
            Array.Copy(scene.slots, snapshot, scene.used);
            return ((IEnumerable<SceneObject>)snapshot).GetEnumerator();
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
