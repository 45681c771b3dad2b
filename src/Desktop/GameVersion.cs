using System.Reflection;

namespace RouteSiege.Desktop;

/// <summary>
/// The version the build was stamped with (set once, in Directory.Build.props) and the commit it was built
/// from, which the SDK appends to the informational version as "+hash".
/// </summary>
internal static class GameVersion
{
    public const string Name = "Route Siege";

    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"1.0.0".</summary>
    public static string Number => Split(Informational).Number;

    /// <summary>The commit's first 7 hex digits, or "local" for a build made outside a git checkout.</summary>
    public static string Build => Split(Informational).Build;

    /// <summary>"Route Siege 1.0.0 (build 1a2b3c4)", as --version prints it.</summary>
    public static string Describe() => $"{Name} {Number} (build {Build})";

    internal static (string Number, string Build) Split(string informational)
    {
        var plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "local");
        var build = informational[(plus + 1)..];
        return (informational[..plus], build.Length > 7 ? build[..7] : build.Length == 0 ? "local" : build);
    }
}
