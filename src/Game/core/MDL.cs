using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The game's log wrapper: information and warnings only while debug output is on (per world, on by
/// default), errors always. Game code passes its own world; the forms without one are for hosts and tests.
/// </summary>
public static class MDL
{
    // Used only when no world has been made current (start-up code, tools).
    private static readonly Log FallbackLog = new();

    /// <summary>Debug output of the current world. Kept per world, so one test switching it off leaves the others alone.</summary>
    public static bool isDebugBuild
    {
        [ForHostsAndTests] get => World.CurrentOrNull is { } world ? IsDebugBuildIn(world) : true;
        [ForHostsAndTests] set => SetDebugBuild(World.Current, value);
    }

    public static bool IsDebugBuildIn(World world) => world.GetState<State>().IsDebugBuild;

    public static void SetDebugBuild(World world, bool on) => world.GetState<State>().IsDebugBuild = on;

    public static void Log(World world, object? obj)
    {
        if (IsDebugBuildIn(world)) world.Log.Info(Text(obj));
    }

    public static void LogWarning(World world, object? obj)
    {
        if (IsDebugBuildIn(world)) world.Log.Warning(Text(obj));
    }

    public static void LogError(World world, object? obj) => world.Log.Error(Text(obj));

    [ForHostsAndTests]
    public static void Log(object? obj)
    {
        if (isDebugBuild) Target.Info(Text(obj));
    }

    [ForHostsAndTests]
    public static void LogWarning(object? obj)
    {
        if (isDebugBuild) Target.Warning(Text(obj));
    }

    [ForHostsAndTests]
    public static void LogError(object? obj) => Target.Error(Text(obj));

    [ForHostsAndTests]
    public static void SetBool(string name, bool booleanValue) => World.Current.Preferences.SetBool(name, booleanValue);

    [ForHostsAndTests]
    public static bool GetBool(string name) => World.Current.Preferences.GetBool(name);

    [ForHostsAndTests]
    public static bool GetBool(string name, bool defaultValue) => World.Current.Preferences.GetBool(name, defaultValue);

    private static Log Target
    {
        [ForHostsAndTests] get => World.CurrentOrNull?.Log ?? FallbackLog;
    }

    private static string Text(object? obj) => obj?.ToString() ?? "null";

    private sealed class State
    {
        public bool IsDebugBuild = true;
    }
}
