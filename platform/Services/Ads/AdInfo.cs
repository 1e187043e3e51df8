namespace DigSite.Services.Ads;

/// <summary>What the SDK knows about one ad: its unit, its kind, the network that served it and what it paid.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue);
