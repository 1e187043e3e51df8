using DigSite.Services.Analytics;

namespace DigSite.Services.Testing;

/// <summary>
/// An analytics service for tests: records every call in order and answers the start-up check with
/// <see cref="Status"/>, at once or, when <see cref="HoldCheck"/> is set, only on <see cref="CompleteCheck"/>.
/// </summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    private readonly List<string> calls = [];
    private readonly List<RecordedAnalyticsEvent> events = [];
    private readonly Lock gate = new();
    private TaskCompletionSource<DependencyStatus>? heldCheck;

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public bool HoldCheck { get; set; }

    public object DefaultInstance
    {
        get
        {
            Record("DefaultInstance");
            return this;
        }
    }

    public bool CollectionEnabled { get; private set; }

    /// <summary>Every call in order: "CheckAndFixDependenciesAsync", "DefaultInstance", "SetAnalyticsCollectionEnabled(True)", "LogEvent(name)".</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    public IReadOnlyList<RecordedAnalyticsEvent> Events
    {
        get { lock (gate) return events.ToArray(); }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Record("CheckAndFixDependenciesAsync");
        if (!HoldCheck) return Task.FromResult(Status);
        lock (gate)
        {
            heldCheck = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
            return heldCheck.Task;
        }
    }

    /// <summary>Finishes a held check; its continuation then runs on a thread-pool thread, as the real one does.</summary>
    public void CompleteCheck(DependencyStatus? status = null)
    {
        TaskCompletionSource<DependencyStatus>? held;
        lock (gate) held = heldCheck;
        if (held == null) throw new InvalidOperationException("no start-up check is waiting");
        held.TrySetResult(status ?? Status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Record($"SetAnalyticsCollectionEnabled({enabled})");
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (gate)
        {
            calls.Add($"LogEvent({name})");
            events.Add(new RecordedAnalyticsEvent(name, parameters.ToArray(), CollectionEnabled));
        }
    }

    private void Record(string call)
    {
        lock (gate) calls.Add(call);
    }
}
