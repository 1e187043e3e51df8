namespace DigSite.Services.Ads;

/// <summary>The reward the SDK grants for a fully watched rewarded video.</summary>
public sealed record Reward(string Label, int Amount);
