namespace DigSite.Services.Attribution;

/// <summary>Which mediation platform an ad-revenue report came through.</summary>
public enum MediationNetwork
{
    None = 0,
    Custom = 1,
    Other = 2,
    LocalMediation = 3,
}
