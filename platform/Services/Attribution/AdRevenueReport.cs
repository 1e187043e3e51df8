namespace DigSite.Services.Attribution;

/// <summary>The revenue of one ad impression, as reported for attribution.</summary>
public sealed record AdRevenueReport(
    string MonetizationNetwork,
    MediationNetwork MediationNetwork,
    double Revenue,
    string Currency,
    IReadOnlyList<KeyValuePair<string, string>> AdditionalParameters);
