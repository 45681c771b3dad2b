namespace RouteSiege.Engine;

/// <summary>How serious a log message is, least serious first.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
