namespace DigSite.Services.Attribution;

/// <summary>The attribution service: it receives ad-revenue reports.</summary>
public interface IAttributionService
{
    void LogAdRevenue(AdRevenueReport report);
}
