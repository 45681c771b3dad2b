namespace RouteSiege.Engine;

/// <summary>
/// The components one kind of callback (each frame, or each physics step) goes to, in the order they started;
/// a walk calls each that is enabled. A removed component, or one whose frames are paused, leaves a hole where
/// the walk finds it, and the holes are closed at the next frame's start.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    private readonly bool physics;
    private readonly Log log;
    private int holes;
    private int walking;

    public CallbackList(bool physics, Log log)
    {
        this.physics = physics;
        this.log = log;
    }

    public void Add(Component component) => items.Add(component);

    public void Walk()
    {
        walking++;
        try
        {
            // Indexed, as a callback may start a nested frame that adds to the end.
            for (var i = 0; i < items.Count; i++)
            {
                var c = items[i];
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
        holes = 0;
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c is not null) items[kept++] = c;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    private void LeaveHole(int index, Component c)
    {
        items[index] = null;
        holes++;
        // A paused component is out of the walk; woken, it comes back at the end.
        if (!physics) c.InFrameList = false;
    }
}
