using DigSite.Ads_Scripts;
using DigSite.Common;
using DigSite.Engine.Hosting;
using DigSite.Engine.Net;
using DigSite.Engine.Store;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Script;
using DigSite.Services.Ads;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
using DigSite.Services.Testing;

namespace DigSite.Game.Tests.Shops;

/// <summary>
/// One of the game's scenes opened by name on the headless host, as a fresh launch of the app would reach it:
/// the run's ad service is alive (unless left out) over a recording SDK with a video ready.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture(string scene, Action<IProgressStore>? seed = null, bool withAds = true, int lastShovel = 0)
    {
        var folder = seed is null ? null : GameHost.Seed(seed);
        Host = new HeadlessHost(rt =>
        {
            // The shop's class-wide shovel index, as an earlier visit of this launch left it.
            using (rt.Enter()) Shovel_Selection.activeObjectIdx = lastShovel;
            rt.SetService<IAdMediationSdk>(Sdk);
            rt.SetService<IAnalyticsService>(new RecordingAnalyticsService());
            rt.SetService<IAttributionService>(new RecordingAttributionService());
            rt.SetService<IReachability>(Reachability);
            SceneList.Install(rt);
        }, folder, startScene: null);
        if (withAds)
        {
            Ads = Host.Runtime.Create("AdsManager").AddComponent<Ads_Manager>();
            Host.Frames(1);
            Sdk.RaiseSdkInitialized();
            Sdk.SetReady(Ads.RewardedAdUnit, true);
        }
        Host.Runtime.Scenes.LoadScene(scene);
        Host.Frames(2);
        Assert.Equal(scene, Host.Runtime.Scenes.ActiveSceneName);
    }

    public HeadlessHost Host { get; }
    public RecordingAdSdk Sdk { get; } = new();
    public SettableReachability Reachability { get; } = new();
    public Ads_Manager? Ads { get; }
    public Engine.Store.IProgressStore Store => Host.Store;

    public int VideosShown => Sdk.CountOf(nameof(IAdMediationSdk.ShowRewardedAd));

    /// <summary>The video that is playing grants its reward.</summary>
    public void Reward() => Sdk.RaiseAdReceivedReward(Ads!.RewardedAdUnit);

    public bool Shown(string name) => Host.Shown(name);

    public Button Button(string name) => Host.ButtonNamed(name);

    public string TextOf(string name) => Host.Find(name)!.GetComponent<Text>()!.Value;

    public void Dispose() => Host.Dispose();
}
