namespace DigSite.Services.Ads;

/// <summary>Handed to the initialised event.</summary>
public sealed record SdkConfiguration(bool HasUserConsent);
