namespace DigSite.Services.Ads;

/// <summary>
/// The rewarded video on screen: a countdown, then the close control. The engine draws it from these
/// properties and sends the player's presses to <see cref="Close"/> and <see cref="Click"/>.
/// </summary>
public sealed class RewardedOverlay
{
    private readonly LocalAdMediationSdk sdk;

    internal RewardedOverlay(LocalAdMediationSdk sdk, AdInfo ad, float seconds)
    {
        this.sdk = sdk;
        Ad = ad;
        SecondsLeft = seconds;
    }

    public string AdUnitIdentifier => Ad.AdUnitIdentifier;

    public string NetworkName => Ad.NetworkName;

    public float SecondsLeft { get; internal set; }

    public bool RewardEarned { get; internal set; }

    /// <summary>The close control shows once the reward is earned.</summary>
    public bool CloseVisible => RewardEarned;

    internal AdInfo Ad { get; }

    /// <summary>Closes the video; before the countdown has run out the player earns nothing.</summary>
    public void Close() => sdk.CloseOverlay(this);

    /// <summary>The player pressed the advertisement itself.</summary>
    public void Click() => sdk.ClickOverlay(this);
}
