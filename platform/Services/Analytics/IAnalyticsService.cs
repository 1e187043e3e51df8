namespace DigSite.Services.Analytics;

/// <summary>The analytics service: a start-up check, a collection switch, and events by name.</summary>
public interface IAnalyticsService
{
    /// <summary>Completes on a worker thread; its continuation must touch no game state.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The service's default application instance.</summary>
    object DefaultInstance { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
