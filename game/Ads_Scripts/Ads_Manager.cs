using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Services.Ads;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;

namespace DigSite.Ads_Scripts;

/// <summary>
/// The run's one gateway to the ad SDK: keeps a rewarded video loaded, shows it on request and hands
/// the reward back to the screen that asked; reports every impression's revenue.
/// </summary>
public sealed class Ads_Manager : Behaviour
{
    /// <summary>Runs when the player has earned the reward of the video they asked for.</summary>
    public delegate void RewardUserDelegate();

    private int retryAttempt;
    public string RewardedAdUnit;
    public string SdkKey;

    private static readonly RuntimeLocal<Ads_Manager?> registered = new();
    public static Ads_Manager? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The Ads_Manager registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static Ads_Manager? InstanceIn(RuntimeCore game) => registered.In(game);

    // The call-back of the video on screen; one service per run, so it is this object's own.
    private RewardUserDelegate? NotifyReward;

    /// <summary>Names our mediation layer in the revenue event.</summary>
    public const string AdPlatform = "DigSite Local Mediation";

    public const string RevenueCurrency = "USD";

    private IAdMediationSdk? sdk;
    private IAnalyticsService? analytics;
    private IAttributionService? attribution;

    public Ads_Manager()
    {
        RewardedAdUnit = GameConfig.RewardedAdUnit;
        SdkKey = GameConfig.AdSdkKey;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        instance = this;
        var s = Runtime.Require<IAdMediationSdk>();
        sdk = s;
        // A runtime with no data folder of its own records nothing: analytics and attribution may be absent.
        Runtime.TryGetService(out analytics);
        Runtime.TryGetService(out attribution);
        if (analytics is null) Log.Warning("Ads: no analytics service is installed; ad impressions will not be reported to it.");
        if (attribution is null) Log.Warning("Ads: no attribution service is installed; ad revenue will not be reported to it.");
        InitializeAdSdk(s);
    }

    /// <summary>Shows a rewarded video when one is loaded; <paramref name="_delegate"/> runs once the player has earned it.</summary>
    public void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        Log.Debug("Ads: rewarded video requested");
        // Not started yet: the SDK is taken at Start.
        if (sdk is null) return;
        if (!sdk.IsRewardedAdReady(RewardedAdUnit)) return;
        NotifyReward = _delegate;
        sdk.ShowRewardedAd(RewardedAdUnit, null, null);
    }

    private void InitializeAdSdk(IAdMediationSdk s)
    {
        // Consent is always given to the SDK: the game shows only videos that the player asks for.
        s.SetHasUserConsent(true);
        Log.Debug("Ads: initialising the ad SDK");
        s.OnSdkInitializedEvent += OnAdSdkInitialized;
        s.SetSdkKey(SdkKey);
        s.InitializeSdk();
    }

    private void OnAdSdkInitialized(SdkConfiguration sdkConfiguration)
    {
        Log.Debug("InitSuccess");
        InitializeRewardedAds();
        sdk!.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        // The close handler is attached a second time on purpose: every close asks for two loads.
        sdk.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
    }

    private void InitializeRewardedAds()
    {
        Log.Debug("Ads: setting up rewarded videos");
        var s = sdk!;
        s.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        s.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        s.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        s.OnAdClickedEvent += OnRewardedAdClickedEvent;
        s.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        s.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        s.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        s.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    // Also the target of the delayed retry, by name.
    private void LoadRewardedAd()
    {
        Log.Debug("Ads: loading a rewarded video");
        sdk?.LoadRewardedAd(RewardedAdUnit);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        retryAttempt = 0;
        // A request made before this line shows nothing: the log tells a player's "nothing happened" apart.
        Log.Debug("Ads: a rewarded video is ready");
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        retryAttempt++;
        var retryDelay = Math.Pow(2, Math.Min(6, retryAttempt));
        Invoke(nameof(LoadRewardedAd), (float)retryDelay);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    // Revenue is reported by OnAdRevenuePaidEvent, which is attached after this one.
    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo) => LoadRewardedAd();

    // What the player gets is the call-back's business alone: the SDK's label and amount are not read.
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        Log.Debug("Reward should give to user ");
        NotifyReward?.Invoke();
    }

    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        analytics?.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", AdPlatform),
            new AnalyticsParameter("ad_source", impressionData.NetworkName),
            new AnalyticsParameter("ad_unit_name", impressionData.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", impressionData.AdFormat),
            new AnalyticsParameter("value", impressionData.Revenue),
            new AnalyticsParameter("currency", RevenueCurrency));

        List<KeyValuePair<string, string>> additionalParams =
        [
            new("ad_unit", impressionData.AdUnitIdentifier),
            new("ad_type", impressionData.AdFormat),
        ];
        attribution?.LogAdRevenue(new AdRevenueReport(
            impressionData.NetworkName, MediationNetwork.LocalMediation, impressionData.Revenue, RevenueCurrency, additionalParams));
    }
}
