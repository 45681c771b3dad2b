namespace RouteSiege.Engine;

/// <summary>Where a component is in its life; the world's lifecycle moves it along and calls it to match.</summary>
internal enum ComponentState : byte
{
    /// <summary>On an object, not created yet: the object has not been active since, or its template is still being built.</summary>
    Attached,

    /// <summary>Created, not enabled, never started.</summary>
    Created,

    /// <summary>Enabled; gets <see cref="Component.OnStarted"/> at the start of the next frame.</summary>
    Starting,

    /// <summary>Started and enabled: it runs.</summary>
    Running,

    /// <summary>Started, then disabled or its object deactivated.</summary>
    Stopped,

    /// <summary>Its object was destroyed; it gets no more calls.</summary>
    Removed,
}
