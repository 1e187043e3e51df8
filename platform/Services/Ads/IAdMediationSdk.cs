namespace DigSite.Services.Ads;

/// <summary>
/// The ad mediation SDK as the ad service uses it. Every event is raised from inside
/// <see cref="Update"/>, so handlers run on the main thread, in subscription order.
/// </summary>
public interface IAdMediationSdk
{
    event Action<SdkConfiguration>? OnSdkInitializedEvent;

    event Action<string, AdInfo>? OnAdLoadedEvent;
    event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, AdInfo>? OnAdDisplayedEvent;
    event Action<string, AdInfo>? OnAdClickedEvent;
    event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    event Action<string, AdInfo>? OnAdHiddenEvent;
    event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    void SetHasUserConsent(bool hasUserConsent);

    void SetSdkKey(string sdkKey);

    /// <summary>Starts initialisation; the initialised event follows from a later <see cref="Update"/>.</summary>
    void InitializeSdk();

    /// <summary>Starts a load; the loaded or the load-failed event for the unit always follows.</summary>
    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the unit's loaded video full screen, or raises display-failed when none is ready.</summary>
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    /// <summary>Called by the engine once per frame on the main thread with the unscaled frame time.</summary>
    void Update(float unscaledDeltaSeconds);
}
