/*
 * Drives the rewarded video service through a recording SDK: a test raises the SDK's events by
 * hand, runs frames where game time has to pass, and reads back the calls, logs and reports that
 * followed. Nothing loads before the SDK has initialised; after that a load is requested at once
 * when a video closes or fails to display, and after a growing delay when a load fails.
 * ShowRewardedVideo stores its call-back when a video is ready, and the SDK's reward event runs
 * it. Tests of loads and rewards therefore begin with Initialised().
 */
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

public class AdsManagerTests
{
    /// <summary>
    /// The whole journal is compared, so a call moved, added or dropped fails the test. The order
    /// matters: consent is told before the SDK is initialised, the initialised event is subscribed
    /// to before InitializeSdk can raise it, and the video events are subscribed to before the
    /// first load can be answered.
    /// </summary>
    [Fact]
    public void SetUpTellsConsentThenKeyThenInitialisesAndSubscribesInOrder()
    {
        var sdk = new JournalingAdSdk();
        using var ads = new AdsFixture(sdk);
        sdk.RaiseInitialised();
        var key = ads.Manager.SdkKey;
        var unit = ads.Manager.RewardedAdUnit;
        Assert.Equal(
        [
            "SetHasUserConsent(True)",
            "log Ads: initialising the ad SDK",
            "+OnSdkInitializedEvent OnAdSdkInitialized",
            $"SetSdkKey({key})",
            "InitializeSdk()",
            "log InitSuccess",
            "log Ads: setting up rewarded videos",
            "+OnAdLoadedEvent OnRewardedAdLoadedEvent",
            "+OnAdLoadFailedEvent OnRewardedAdLoadFailedEvent",
            "+OnAdDisplayedEvent OnRewardedAdDisplayedEvent",
            "+OnAdClickedEvent OnRewardedAdClickedEvent",
            "+OnAdRevenuePaidEvent OnRewardedAdRevenuePaidEvent",
            "+OnAdHiddenEvent OnRewardedAdHiddenEvent",
            "+OnAdDisplayFailedEvent OnRewardedAdFailedToDisplayEvent",
            "+OnAdReceivedRewardEvent OnRewardedAdReceivedRewardEvent",
            "log Ads: loading a rewarded video",
            $"LoadRewardedAd({unit})",
            "+OnAdRevenuePaidEvent OnAdRevenuePaidEvent",
            "+OnAdHiddenEvent OnRewardedAdHiddenEvent",
        ], sdk.Journal);
        Assert.Same(ads.Manager, Ads_Manager.InstanceIn(ads.Host.Runtime));
        Assert.True(ads.Manager.GameObject.SurvivesSceneLoads);
        // The key goes to the SDK but must not turn up in a log line.
        Assert.DoesNotContain(ads.Host.Logs, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void TheSettingsHaveTheFormatsTheSdkAccepts()
    {
        using var ads = new AdsFixture();
        Assert.True(AdIdentifiers.IsValidSdkKey(ads.Manager.SdkKey));
        Assert.True(AdIdentifiers.IsValidAdUnit(ads.Manager.RewardedAdUnit));
    }

    [Fact]
    public void NothingLoadsUntilTheSdkHasInitialised()
    {
        using var ads = new AdsFixture();
        // Five seconds of frames give a load that does not wait for the SDK time to show itself.
        ads.Host.Seconds(5);
        Assert.Equal(0, ads.Loads);
        ads.Initialised();
        Assert.Equal([$"LoadRewardedAd({ads.Unit})"], ads.Sdk.Calls.Where(c => c.StartsWith("Load", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The delay is 2 to the power of the failures in a row, with the power held at 6: the first
    /// failure waits 2 s, the sixth 64 s, and the seventh 64 s instead of 128 s.
    /// </summary>
    [Fact]
    public void ConsecutiveLoadFailuresRetryAfterDoublingDelaysCappedAtSixtyFourSeconds()
    {
        using var ads = new AdsFixture().Initialised();
        var delays = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            ads.Sdk.RaiseAdLoadFailed(ads.Unit);
            // Waits for the retry before the next failure is raised, so each delay is measured
            // alone. The helper's default limit of 100 s leaves room for the longest, 64 s.
            delays.Add(ads.SecondsUntilNextLoad());
        }
        AssertDelays([2, 4, 8, 16, 32, 64, 64, 64], delays, ads.Host.Step);
    }

    [Fact]
    public void ASuccessfulLoadStartsTheDelaysAgainButADisplayFailureLeavesTheCountAlone()
    {
        using var ads = new AdsFixture().Initialised();
        var delays = new List<double>();
        ads.Sdk.RaiseAdLoadFailed(ads.Unit);
        delays.Add(ads.SecondsUntilNextLoad());
        ads.Sdk.RaiseAdLoadFailed(ads.Unit);
        delays.Add(ads.SecondsUntilNextLoad());

        // A display failure asks for a load at once, without waiting and without counting as a failed load.
        var before = ads.Loads;
        ads.Sdk.RaiseAdDisplayFailed(ads.Unit);
        Assert.Equal(before + 1, ads.Loads);
        // This is the third failed load, as the display failure was not counted, so the delay is 8
        // s.
        ads.Sdk.RaiseAdLoadFailed(ads.Unit);
        delays.Add(ads.SecondsUntilNextLoad());

        // The loaded event sets the count back to zero, so the failure after it waits 2 s again
        // and not 16 s.
        ads.Sdk.RaiseAdLoaded(ads.Unit);
        ads.Sdk.RaiseAdLoadFailed(ads.Unit);
        delays.Add(ads.SecondsUntilNextLoad());
        AssertDelays([2, 4, 8, 2], delays, ads.Host.Step);
    }

    [Fact]
    public void ClosingAVideoAsksForTwoLoadsAtOnce()
    {
        using var ads = new AdsFixture().Initialised();
        ads.Sdk.ClearCalls();
        // The set-up subscribes OnRewardedAdHiddenEvent to the hidden event twice, so one closing
        // runs it twice and each run asks for a load.
        ads.Sdk.RaiseAdHidden(ads.Unit);
        Assert.Equal([$"LoadRewardedAd({ads.Unit})", $"LoadRewardedAd({ads.Unit})"], ads.Sdk.Calls);
    }

    [Fact]
    public void ARequestWithNoReadyVideoStoresNothingAndLoadsNothing()
    {
        using var ads = new AdsFixture().Initialised();
        var earlier = 0;
        var ignored = 0;
        ads.Sdk.SetReady(ads.Unit, true);
        // Stores a call-back while a video is ready. The reward raised at the end then shows
        // whether the refused request replaced it.
        ads.Manager.ShowRewardedVideo(() => earlier++);
        ads.Sdk.SetReady(ads.Unit, false);
        ads.Sdk.ClearCalls();

        ads.Manager.ShowRewardedVideo(() => ignored++);
        // The readiness question is the one call made: neither a show nor a load follows a
        // refusal.
        Assert.Equal([$"IsRewardedAdReady({ads.Unit})"], ads.Sdk.Calls);

        ads.Sdk.RaiseAdReceivedReward(ads.Unit);
        Assert.Equal((1, 0), (earlier, ignored));
    }

    [Fact]
    public void TheLastStoredCallBackRunsOncePerRewardWhateverTheAmount()
    {
        using var ads = new AdsFixture().Initialised();
        var first = 0;
        var second = 0;
        ads.Sdk.SetReady(ads.Unit, true);
        ads.Manager.ShowRewardedVideo(() => first++);
        ads.Manager.ShowRewardedVideo(() => second++);
        // Both requests reach the SDK, although the second call-back has taken the place of the
        // first.
        Assert.Equal(2, ads.Sdk.Calls.Count(c => c == $"ShowRewardedAd({ads.Unit}, null, null)"));

        // The stored call-back stays after it has run, so two rewards run the second one twice.
        // Its run does not depend on the label or the amount: 250 and 0 count alike.
        ads.Sdk.RaiseAdReceivedReward(ads.Unit, new Reward("gems", 250));
        ads.Sdk.RaiseAdReceivedReward(ads.Unit, new Reward("", 0));
        Assert.Equal((0, 2), (first, second));
        Assert.Equal(2, ads.Host.CountLogged("Reward should give to user "));
    }

    [Fact]
    public void ARewardWithNoStoredCallBackDoesNothingEvenAfterAnEarlierRun()
    {
        var earlierRun = 0;
        // The first fixture ends with a call-back still stored. A manager in a new runtime must
        // not see it, which would fail if the call-back were kept in a static field.
        using (var first = new AdsFixture().Initialised())
        {
            first.Sdk.SetReady(first.Unit, true);
            first.Manager.ShowRewardedVideo(() => earlierRun++);
        }
        using var ads = new AdsFixture().Initialised();
        ads.Sdk.ClearCalls();
        ads.Sdk.RaiseAdReceivedReward(ads.Unit);
        Assert.Equal(0, earlierRun);
        Assert.Empty(ads.Sdk.Calls);
    }

    [Fact]
    public void EachRevenueEventReportsOneImpressionAndOneUsdRevenueReportEvenOffline()
    {
        using var ads = new AdsFixture().Initialised();
        // Revenue is reported without asking for a network, unlike a free offer.
        ads.Reachability.Current = NetworkReachability.NotReachable;
        var ad = new AdInfo(ads.Unit, "REWARDED", "Ridge Network", 0.0123456);
        // The unit passed beside the record is not what is reported: the record says which unit paid.
        ads.Sdk.RaiseAdRevenuePaid("ffffffffffffffff", ad);

        var impression = Assert.Single(ads.Analytics.Events);
        Assert.Equal("ad_impression", impression.Name);
        Assert.Equal(
        [
            new AnalyticsParameter("ad_platform", Ads_Manager.AdPlatform),
            new AnalyticsParameter("ad_source", "Ridge Network"),
            new AnalyticsParameter("ad_unit_name", ads.Unit),
            new AnalyticsParameter("ad_format", "REWARDED"),
            new AnalyticsParameter("value", 0.0123456),
            new AnalyticsParameter("currency", "USD"),
        ], impression.Parameters);

        var report = Assert.Single(ads.Attribution.Reports);
        Assert.Equal(("Ridge Network", 3, 0.0123456, "USD"), (report.MonetizationNetwork, (int)report.MediationNetwork, report.Revenue, report.Currency));
        Assert.Equal([new("ad_unit", ads.Unit), new("ad_type", "REWARDED")], report.AdditionalParameters);
    }

    [Fact]
    public void WithoutAnSdkTheManagerNamesTheMissingServiceAndShowsNothing()
    {
        // The game always installs an SDK: a runtime put together without one is a fault, said as one.
        using var host = new HeadlessHost(rt =>
            rt.Scenes.Register(new SceneEntry(0, "AdsOnly", r => r.Create("AdsManager").AddComponent<Ads_Manager>())));
        // Announced before the frames run, because the error is raised by the manager's Start
        // during them.
        host.ExpectError("needs the service IAdMediationSdk");
        host.Frames(2);
        var ran = false;
        // The manager can still be found after its Start has failed, and a request made to it must
        // neither throw nor run the call-back.
        Ads_Manager.InstanceIn(host.Runtime)!.ShowRewardedVideo(() => ran = true);
        Assert.False(ran);
        Assert.Single(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("Ads_Manager.Start", StringComparison.Ordinal));
    }

    /// <summary>
    /// A retry can fire no sooner than its delay and is noticed at a frame, so up to one step more
    /// is allowed. With a step of 0.02 s, an expected 2 s passes from 2 to about 2.02 s; the tiny
    /// margins absorb rounding.
    /// </summary>
    private static void AssertDelays(double[] expected, List<double> observed, float step)
    {
        Assert.Equal(expected.Length, observed.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(observed[i] >= expected[i] - 1e-6 && observed[i] <= expected[i] + step + 1e-4,
                $"retry {i + 1}: expected {expected[i]} s, the load came after {observed[i]:0.####} s");
    }
}
