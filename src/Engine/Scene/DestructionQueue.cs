namespace RouteSiege.Engine;

/// <summary>
/// The destructions asked for during a frame, timed ones among them, applied together at the frame's end:
/// each tree is first disabled throughout, then destroyed parents before children.
/// </summary>
internal sealed class DestructionQueue
{
    private readonly Scene scene;
    private readonly ComponentLifecycle lifecycle;
    private readonly List<SceneObject> asked = new();
    private readonly List<(SceneObject Target, double At)> timed = new();
    // Lists for the trees being destroyed; a destruction callback may destroy another tree meanwhile.
    private readonly Stack<List<SceneObject>> spareTrees = new();

    public DestructionQueue(Scene scene, ComponentLifecycle lifecycle)
    {
        this.scene = scene;
        this.lifecycle = lifecycle;
    }

    public void Request(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        asked.Add(obj);
    }

    /// <summary>A destruction <paramref name="seconds"/> of scaled time after <paramref name="now"/>; none or fewer is at this frame's end.</summary>
    public void Request(SceneObject obj, float seconds, double now)
    {
        if (seconds <= 0) Request(obj);
        else timed.Add((obj, now + seconds));
    }

    /// <summary>At the end of a frame: timed destructions that fell due join the others, and all are applied.</summary>
    public void ApplyAtFrameEnd(double now)
    {
        for (var i = timed.Count - 1; i >= 0; i--)
        {
            var (target, at) = timed[i];
            if (target.IsDestroyed)
            {
                timed.RemoveAt(i);
            }
            else if (now >= at)
            {
                timed.RemoveAt(i);
                Request(target);
            }
        }
        // Destruction callbacks may ask for more destructions; they are applied in the same pass.
        for (var i = 0; i < asked.Count; i++)
        {
            if (!asked[i].IsDestroyed) DestroyNow(asked[i]);
        }
        asked.Clear();
        scene.SettleRoots();
    }

    /// <summary>Destroys every root at once, for a world that stops.</summary>
    public void DestroyAll()
    {
        // The roots' enumerator is already a copy, taken before the first is destroyed.
        foreach (var root in scene.Roots)
        {
            if (!root.IsDestroyed) DestroyNow(root);
        }
        scene.CloseHoles();
    }

    private void DestroyNow(SceneObject root)
    {
        var tree = spareTrees.Count > 0 ? spareTrees.Pop() : new List<SceneObject>();
        try
        {
            CollectSubtree(root, tree);
            for (var t = 0; t < tree.Count; t++)
            {
                var obj = tree[t];
                obj.IsDestroyRequested = true;
                obj.StopRoutines();
                for (var i = 0; i < obj.ComponentArray.Length; i++) lifecycle.Disable(obj.ComponentArray[i]);
            }
            for (var t = 0; t < tree.Count; t++)
            {
                var obj = tree[t];
                // Components added by a destruction callback are not part of this destruction.
                var components = obj.ComponentArray;
                for (var i = 0; i < components.Length; i++) lifecycle.Remove(components[i]);
                obj.IsDestroyed = true;
                obj.MarkInactiveForDestruction();
            }
            root.Node.DetachForDestruction();
        }
        finally
        {
            tree.Clear();
            spareTrees.Push(tree);
        }
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++) CollectSubtree(node.GetChild(i).Object, into);
    }
}
