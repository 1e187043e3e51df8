using DigSite.Services.Analytics;

namespace DigSite.Services.Testing;

/// <summary>One event as the recording analytics service received it.</summary>
public sealed record RecordedAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, bool CollectionEnabled);
