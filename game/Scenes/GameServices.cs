using DigSite.Ads_Scripts;
using DigSite.AdsScripts;
using DigSite.Common;
using DigSite.Engine.Net;
using DigSite.Engine.Runtime;
using DigSite.Services.Ads;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
using DigSite.Services.Telemetry;
using DigSite.Hud;

namespace DigSite.Scenes;

/// <summary>The run-wide services of the game: the ad SDK, analytics, attribution and their overlay.</summary>
public static class GameServices
{
    public const string LifetimeObjectName = "RunServices";
    public const string AdsObjectName = "AdsManager";
    public const string AnalyticsObjectName = "AnalyticsHandler";

    /// <summary>
    /// Called once when the game starts, before scene 0 is built. A service that is already registered
    /// (a test's fake) is kept, and only what is missing is made.
    /// </summary>
    public static void Install(GameRuntime rt)
    {
        if (rt.TryGetService<ServiceLifetime>(out _)) return;

        if (!rt.TryGetService<IReachability>(out var reachability))
        {
            reachability = new SystemReachability(rt.Log);
            rt.SetService<IReachability>(reachability);
        }

        TelemetryDatabase? ownTelemetry = null;
        var hasAnalytics = rt.TryGetService<IAnalyticsService>(out _);
        var hasAttribution = rt.TryGetService<IAttributionService>(out _);
        // A runtime with no data folder (a tool reading the scene list) has nowhere to record, and must
        // not reach into the player's own folder: it gets no telemetry-backed services.
        if (!rt.TryGetService<TelemetryDatabase>(out var telemetry) && !string.IsNullOrEmpty(rt.DataFolder) && (!hasAnalytics || !hasAttribution))
        {
            telemetry = ownTelemetry = TelemetryDatabase.Open(rt.DataFolder, rt.Log);
            rt.SetService(telemetry);
        }
        if (telemetry is not null)
        {
            if (!hasAnalytics) rt.SetService<IAnalyticsService>(new LocalAnalyticsService(telemetry, rt.Log));
            if (!hasAttribution) rt.SetService<IAttributionService>(new LocalAttributionService(telemetry, rt.Log));
        }

        if (!rt.TryGetService<IAdMediationSdk>(out var sdk))
        {
            var pause = new VideoPause(rt);
            rt.SetService(pause);
            sdk = new LocalAdMediationSdk(reachability, rt.Log, pause.FullScreenChanged, new Random());
            rt.SetService<IAdMediationSdk>(sdk);
        }

        var pump = new AdSdkPump(sdk);
        rt.AddHook(pump);

        // A survivor whose destruction (the runtime's disposal at the latest) closes what this run opened.
        var keeper = rt.Create(LifetimeObjectName);
        rt.DontDestroyOnLoad(keeper);
        var lifetime = keeper.AddComponent<ServiceLifetime>();
        lifetime.Telemetry = ownTelemetry;
        lifetime.Pump = pump;
        rt.SetService(lifetime);
        rt.Quitting += lifetime.Flush;
    }

    /// <summary>
    /// Called by scene 0's builder: the ad service, the analytics handler and the video overlay of the
    /// run live on survivors made here. Scene 0 opens once per run; a second build adds no second copy.
    /// </summary>
    public static void BuildSplashServices(GameRuntime rt)
    {
        if (rt.FindObjectOfType<Ads_Manager>(includeInactive: true) is null)
            rt.Create(AdsObjectName).AddComponent<Ads_Manager>();

        if (rt.FindObjectOfType<AnalyticsHandler>(includeInactive: true) is null)
        {
            var analytics = rt.Create(AnalyticsObjectName);
            var handler = analytics.AddComponent<AnalyticsHandler>();
            analytics.AddComponent<AnalyticsSceneEvents>().Handler = handler;
            rt.DontDestroyOnLoad(analytics);
        }

        if (rt.FindObjectOfType<AdOverlay>(includeInactive: true) is null)
            rt.DontDestroyOnLoad(AdOverlay.Build(rt));
    }
}
