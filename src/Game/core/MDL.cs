using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The game's log wrapper: information and warnings only while <see cref="isDebugBuild"/> is set,
/// errors always. Writes to the log of the world running on this thread.
/// </summary>
public static class MDL
{
    // Used only when no world exists yet (start-up code, tools).
    private static readonly Log FallbackLog = new();

    /// <summary>On by default. Kept per world, so one test switching it off leaves the others alone.</summary>
    public static bool isDebugBuild
    {
        get => World.CurrentOrNull?.GetState<State>().IsDebugBuild ?? true;
        set => World.Current.GetState<State>().IsDebugBuild = value;
    }

    public static void Log(object? obj)
    {
        if (isDebugBuild) Target.Info(Text(obj));
    }

    public static void LogWarning(object? obj)
    {
        if (isDebugBuild) Target.Warning(Text(obj));
    }

    public static void LogError(object? obj) => Target.Error(Text(obj));

    public static void SetBool(string name, bool booleanValue) => World.Current.Preferences.SetBool(name, booleanValue);

    public static bool GetBool(string name) => World.Current.Preferences.GetBool(name);

    public static bool GetBool(string name, bool defaultValue) => World.Current.Preferences.GetBool(name, defaultValue);

    private static Log Target => World.CurrentOrNull?.Log ?? FallbackLog;

    private static string Text(object? obj) => obj?.ToString() ?? "null";

    private sealed class State
    {
        public bool IsDebugBuild = true;
    }
}
