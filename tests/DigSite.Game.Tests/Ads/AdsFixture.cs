using DigSite.Ads_Scripts;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Net;
using DigSite.Engine.Runtime;
using DigSite.Services.Ads;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
using DigSite.Services.Testing;

namespace DigSite.Game.Tests.Ads;

/// <summary>The ad service alone in a scene, wired to recording fakes of the SDK, analytics and attribution.</summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(IAdMediationSdk? sdk = null)
    {
        Sdk = sdk as RecordingAdSdk ?? new RecordingAdSdk();
        Host = new HeadlessHost(rt =>
        {
            rt.SetService(sdk ?? Sdk);
            // A journaling SDK also takes the game's log lines, to show them in order with its calls.
            if (sdk is ILogSink journal) rt.Log.AddSink(journal);
            rt.SetService<IAnalyticsService>(Analytics);
            rt.SetService<IAttributionService>(Attribution);
            rt.SetService<IReachability>(Reachability);
            rt.Scenes.Register(new SceneEntry(0, "AdsOnly", r => Manager = r.Create("AdsManager").AddComponent<Ads_Manager>()));
        });
        Host.Frames(1);
    }

    public HeadlessHost Host { get; }
    public RecordingAdSdk Sdk { get; }
    public RecordingAnalyticsService Analytics { get; } = new();
    public RecordingAttributionService Attribution { get; } = new();
    public SettableReachability Reachability { get; } = new();
    public Ads_Manager Manager { get; private set; } = null!;

    public string Unit => Manager.RewardedAdUnit;

    public int Loads => Sdk.CountOf(nameof(IAdMediationSdk.LoadRewardedAd));

    /// <summary>The SDK reports that it has initialised; the service then asks for its first video.</summary>
    public AdsFixture Initialised()
    {
        Sdk.RaiseSdkInitialized();
        return this;
    }

    /// <summary>Runs frames until the service asks for one more load; returns the game seconds that took.</summary>
    public double SecondsUntilNextLoad(double atMost = 100)
    {
        var before = Loads;
        var start = Host.Runtime.Clock.Time;
        var frames = (int)(atMost / Host.Step) + 2;
        Assert.True(Host.Until(() => Loads > before, frames), $"no load request within {atMost} s");
        return Host.Runtime.Clock.Time - start;
    }

    public void Dispose() => Host.Dispose();
}
