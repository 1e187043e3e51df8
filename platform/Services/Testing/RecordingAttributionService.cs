using DigSite.Services.Attribution;

namespace DigSite.Services.Testing;

/// <summary>An attribution service for tests: keeps every report in order.</summary>
public sealed class RecordingAttributionService : IAttributionService
{
    private readonly List<AdRevenueReport> reports = [];

    public IReadOnlyList<AdRevenueReport> Reports => reports;

    public void LogAdRevenue(AdRevenueReport report) => reports.Add(report);
}
