namespace RouteSiege.Game;

/// <summary>One named value of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);
