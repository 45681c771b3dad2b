namespace RouteSiege.Engine;

/// <summary>
/// The components one kind of callback (each frame, or each physics step) goes to, in the order they started;
/// a walk calls each that is enabled. A removed component, or one whose frames are paused, leaves a hole where
/// the walk finds it, and the holes are closed at the next frame's start.
/// </summary>
internal sealed class CallbackList
{
    // Wrapped in a struct so that storing one is a plain write: an array of a class that may have subclasses
    // checks the stored object's type, which reads every moved component's header when holes are closed.
    private Slot[] items = new Slot[64];
    private int count;
    private readonly bool physics;
    private readonly Log log;
    private int holes;
    // Everything before it is in place: a battle's units stay at the front while its effects come and go behind.
    private int firstHole = int.MaxValue;
    private int walking;
    // How far ahead of the walk a component's memory is asked for: far enough to arrive in time.
    private const int PrefetchAhead = 4;
    // A unit's or a motion controller's fields span up to four lines.
    private const int ComponentLines = 4;

    public CallbackList(bool physics, Log log)
    {
        this.physics = physics;
        this.log = log;
    }

    public void Add(Component component)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++].Component = component;
    }

    public void Walk()
    {
        walking++;
        try
        {
            // Indexed, and the array read afresh, as a callback may start a nested frame that adds to the end.
            for (var i = 0; i < count; i++)
            {
                // A component well ahead, and the object of one nearer, whose address has arrived by then.
                if (i + 2 * PrefetchAhead < count) MemoryHint.Prefetch(items[i + 2 * PrefetchAhead].Component, ComponentLines);
                if (i + PrefetchAhead < count && items[i + PrefetchAhead].Component is { } soon)
                {
                    MemoryHint.Prefetch(soon.ObjectOrNull, 2);
                    MemoryHint.Prefetch(soon.FrameData, 2);
                }
                var c = items[i].Component;
                if (c is null) continue;
                if (c.IsRemoved || !physics && c.FramesPaused)
                {
                    LeaveHole(i, c);
                    continue;
                }
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    if (physics) c.OnPhysicsStep();
                    else c.OnFrame();
                }
                catch (Exception ex)
                {
                    log.Error($"{c} failed: {ex}");
                }
            }
        }
        finally
        {
            walking--;
        }
    }

    /// <summary>Closes the holes in one pass, keeping the order; not while a walk is under way.</summary>
    public void CloseHoles()
    {
        if (holes == 0 || walking > 0) return;
        var kept = firstHole;
        holes = 0;
        firstHole = int.MaxValue;
        for (var i = kept; i < count; i++)
        {
            var c = items[i].Component;
            if (c is not null) items[kept++].Component = c;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
    }

    private void LeaveHole(int index, Component c)
    {
        items[index].Component = null;
        holes++;
        if (index < firstHole) firstHole = index;
        // A paused component is out of the walk; woken, it comes back at the end.
        if (!physics) c.InFrameList = false;
    }

    private struct Slot
    {
        public Component? Component;
    }
}
