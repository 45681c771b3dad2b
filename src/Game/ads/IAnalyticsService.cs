namespace RouteSiege.Game;

/// <summary>An analytics service that records named events with optional parameters.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
