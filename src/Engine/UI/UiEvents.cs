namespace RouteSiege.Engine;

/// <summary>Raises widget events so that one failing handler is logged and the rest of the frame goes on.</summary>
internal static class UiEvents
{
    public static void Raise(Component source, Action? handler)
    {
        if (handler is null) return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            source.World.Log.Error($"{source} handler failed: {ex}");
        }
    }

    public static void Raise<T>(Component source, Action<T>? handler, T value)
    {
        if (handler is null) return;
        try
        {
            handler(value);
        }
        catch (Exception ex)
        {
            source.World.Log.Error($"{source} handler failed: {ex}");
        }
    }
}
