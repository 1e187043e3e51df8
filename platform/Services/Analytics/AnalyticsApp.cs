namespace DigSite.Services.Analytics;

/// <summary>The analytics service's default application instance: which database it records into.</summary>
public sealed record AnalyticsApp(string Name, string DatabasePath);
