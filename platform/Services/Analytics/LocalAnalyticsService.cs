using DigSite.Common;
using DigSite.Services.Telemetry;

namespace DigSite.Services.Analytics;

/// <summary>
/// The game's own analytics: every event goes into telemetry.db (tables events and event_params).
/// Events logged while collection is disabled are still recorded, marked collection_enabled = 0: the
/// ad-revenue event is sent whether or not collection was ever switched on, and a local record hides
/// nothing from the player that the flag would protect.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private readonly TelemetryDatabase database;
    private readonly Logger log;
    private volatile bool collectionEnabled;

    public LocalAnalyticsService(TelemetryDatabase database, Logger log)
    {
        this.database = database ?? throw new ArgumentNullException(nameof(database));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        DefaultInstance = new AnalyticsApp("default", database.FilePath);
    }

    public object DefaultInstance { get; }

    public bool CollectionEnabled => collectionEnabled;

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync() => await database.CheckAsync().ConfigureAwait(false) switch
    {
        TelemetryHealth.Writable => DependencyStatus.Available,
        TelemetryHealth.InMemory => DependencyStatus.UnavailablePermission,
        TelemetryHealth.Damaged => DependencyStatus.UnavailableInvalid,
        TelemetryHealth.Closed => DependencyStatus.UnavailableDisabled,
        _ => DependencyStatus.UnavailableOther,
    };

    // The start-up check's continuation may call this from a worker thread, hence the volatile flag.
    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Warning("Analytics: an event without a name was logged; it is recorded with an empty name.");
            name = "";
        }
        var copy = parameters == null ? [] : new AnalyticsParameter[parameters.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            var parameter = parameters![i] ?? Missing(name, i);
            if (parameter.Name == null)
                log.Warning($"Analytics: parameter {i + 1} of event '{name}' has no name; it is recorded with an empty name.");
            if (parameter.Value is double d && !double.IsFinite(d))
                log.Warning($"Analytics: parameter '{parameter.Name}' of event '{name}' is {d}; it is recorded as NULL.");
            copy[i] = parameter;
        }
        database.Enqueue(new EventWrite(TelemetryClock.Now(), name, collectionEnabled, copy));
    }

    private AnalyticsParameter Missing(string eventName, int index)
    {
        log.Warning($"Analytics: parameter {index + 1} of event '{eventName}' is missing; it is recorded as an empty string.");
        return new AnalyticsParameter("", "");
    }
}
