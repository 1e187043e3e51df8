namespace DigSite.Services.Analytics;

/// <summary>Outcome of the analytics start-up check; only the first value means the service can record.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
