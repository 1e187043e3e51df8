namespace DigSite.Services.Ads;

/// <summary>What the SDK knows about one ad: its unit, its kind, the network that served it and what it paid.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue);

/// <summary>Why a load or a show did not happen.</summary>
public sealed record ErrorInfo(AdErrorCode Code, string Message);

/// <summary>The reward the SDK grants for a fully watched rewarded video.</summary>
public sealed record Reward(string Label, int Amount);

/// <summary>Handed to the initialised event.</summary>
public sealed record SdkConfiguration(bool HasUserConsent);

public enum AdErrorCode
{
    NotInitialized,
    InvalidAdUnit,
    NoConnection,
    NoFill,
    NotReady,
    AlreadyShowing,
}
