/*
 * Puts a level's tag before a message, so Warning and "low" give "[WARN] low".
 */
namespace RouteSiege.Engine;

internal static class LogFormat
{
    /// <summary>
    /// Undefined levels don't throw: (LogLevel)7 gives "7".
    /// </summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    public static string Line(LogLevel level, string text) => $"[{Tag(level)}] {text}";
}
