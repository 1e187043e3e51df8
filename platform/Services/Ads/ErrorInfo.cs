namespace DigSite.Services.Ads;

/// <summary>Why a load or a show did not happen.</summary>
public sealed record ErrorInfo(AdErrorCode Code, string Message);
