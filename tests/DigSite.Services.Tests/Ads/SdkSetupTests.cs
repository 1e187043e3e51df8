/*
 * Checks the SDK's setup and loading: which keys and ad units it takes, how long each step lasts,
 * and how a refusal is reported. Refusals have two sides, a log line for the developer and, for
 * loads and shows, a failure event so that the caller is still answered. Timing is tested from
 * both sides, with nothing having happened shortly before the expected moment and the result there
 * shortly after.
 */
using DigSite.Common;
using DigSite.Services.Ads;

namespace DigSite.Services.Tests.Ads;

public sealed class SdkSetupTests
{
    /// <summary>
    /// Apart from the missing ones, each key is one step from valid. The last two keep the length
    /// at 86, so only the character check can refuse them, and é shows that a letter outside ASCII
    /// does not count.
    /// </summary>
    public static TheoryData<string?, string> BadKeys => new()
    {
        { null, "no SDK key" },
        { "", "no SDK key" },
        { SdkRig.Key[..85], "85 characters" },
        { SdkRig.Key + "y", "87 characters" },
        { SdkRig.Key[..85] + "-", "other than letters and digits" },
        { SdkRig.Key[..85] + "é", "other than letters and digits" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_malformed_key_never_initialises_and_the_log_names_the_fault_but_not_the_key(string? key, string expected)
    {
        var rig = new SdkRig();
        var log = rig.Log;
        // A null key stands for SetSdkKey not being called at all.
        if (key != null) rig.Sdk.SetSdkKey(key);

        rig.Sdk.InitializeSdk();
        rig.Run(2f);

        Assert.False(rig.Sdk.IsInitialized);
        Assert.DoesNotContain("initialised", rig.Events);
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(expected, error);
        // The first 20 characters are enough to catch a key logged in part; without a key there is
        // nothing to look for.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key[..20], log.All);
    }

    [Fact]
    public void A_valid_key_initialises_once_about_a_third_of_a_second_later_and_never_appears_in_the_log()
    {
        var rig = new SdkRig();
        var log = rig.Log;
        rig.Sdk.SetHasUserConsent(true);
        rig.Sdk.SetSdkKey(SdkRig.Key);
        SdkConfiguration? configuration = null;
        // Subscribed before InitializeSdk so that the one event is not missed.
        rig.Sdk.OnSdkInitializedEvent += c => configuration = c;

        rig.Sdk.InitializeSdk();
        // Nothing after 0.2 seconds and done by 0.4, which brackets a third of a second.
        rig.Run(0.2f);
        Assert.Empty(rig.Events);
        rig.Run(0.2f);
        // A second call on a running SDK must not raise the event again, and the extra second
        // gives it the chance to.
        rig.Sdk.InitializeSdk();
        rig.Run(1f);

        Assert.Equal(["initialised"], rig.Events);
        Assert.True(configuration!.HasUserConsent);
        Assert.DoesNotContain(SdkRig.Key[..20], log.All);
    }

    /// <summary>
    /// Upper case, 15 digits, 17 digits, a letter past f and an empty name: one case for each way
    /// to miss 16 lower-case hexadecimal digits.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcdeg")]
    [InlineData("")]
    public void A_malformed_ad_unit_fails_its_load_with_a_log_line(string unit)
    {
        var rig = new SdkRig().Initialised();
        var log = rig.Log;

        rig.Sdk.LoadRewardedAd(unit);
        rig.Run(2f);

        Assert.Equal([$"load-failed {unit} {AdErrorCode.InvalidAdUnit}"], rig.Events);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("16 lower-case hexadecimal digits"));
        Assert.False(rig.Sdk.IsRewardedAdReady(unit));
    }

    [Fact]
    public void A_load_completes_after_about_a_second_and_leaves_the_unit_ready()
    {
        var rig = new SdkRig().Initialised();

        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        // Asked twice while the first is still under way, yet one loaded event is expected.
        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        // 0.9 seconds is too early and 1.1 is enough, so the load time lies between them.
        rig.Run(0.9f);
        Assert.Empty(rig.Events);
        Assert.False(rig.Sdk.IsRewardedAdReady(SdkRig.Unit));
        rig.Run(0.2f);

        Assert.Equal([$"loaded {SdkRig.Unit}"], rig.Events);
        Assert.True(rig.Sdk.IsRewardedAdReady(SdkRig.Unit));
    }

    [Fact]
    public void A_load_offline_or_with_no_fill_fails_and_a_later_load_can_succeed()
    {
        var rig = new SdkRig().Initialised();
        rig.Network.Current = NetworkReachability.NotReachable;
        // Each load is run to its answer before the next one starts, so the three results stay
        // apart and in order.
        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        rig.Run(1.2f);

        rig.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The network is back, so the fill rate of 0 is the only reason left for this load to
        // fail; at 1 the same load succeeds.
        rig.Sdk.FillRate = 0;
        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        rig.Run(1.2f);

        rig.Sdk.FillRate = 1;
        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        rig.Run(1.2f);

        Assert.Equal(
            [
                $"load-failed {SdkRig.Unit} {AdErrorCode.NoConnection}",
                $"load-failed {SdkRig.Unit} {AdErrorCode.NoFill}",
                $"loaded {SdkRig.Unit}",
            ],
            rig.Events);
    }

    [Fact]
    public void Loads_and_shows_before_initialisation_are_refused_with_a_log_line_and_still_answered()
    {
        var rig = new SdkRig();
        var log = rig.Log;

        rig.Sdk.LoadRewardedAd(SdkRig.Unit);
        rig.Sdk.ShowRewardedAd(SdkRig.Unit);
        // The answers are held until Update, so a caller does not get its failure event from
        // inside its own call.
        Assert.Empty(rig.Events);
        rig.Sdk.Update(SdkRig.Frame);

        Assert.Equal(
            [
                $"load-failed {SdkRig.Unit} {AdErrorCode.NotInitialized}",
                $"display-failed {SdkRig.Unit} {AdErrorCode.NotInitialized}",
            ],
            rig.Events);
        Assert.Equal(2, log.At(LogLevel.Warning).Count(l => l.Contains("not initialised")));
        Assert.False(rig.Sdk.IsRewardedAdReady(SdkRig.Unit));
    }

    [Fact]
    public void Every_handler_runs_in_subscription_order_twice_when_subscribed_twice_and_a_failing_one_stops_none()
    {
        var rig = new SdkRig();
        var log = rig.Log;
        var calls = new List<string>();
        // A named function, because the same handler must be added twice; two lambdas would be two
        // handlers.
        void Second(SdkConfiguration _) => calls.Add("second");
        // Added ahead of the others, so its exception would silence all three calls below if it
        // were let through.
        rig.Sdk.OnSdkInitializedEvent += _ => throw new InvalidOperationException("handler fault");
        rig.Sdk.OnSdkInitializedEvent += Second;
        rig.Sdk.OnSdkInitializedEvent += _ => calls.Add("third");
        rig.Sdk.OnSdkInitializedEvent += Second;
        rig.Sdk.SetSdkKey(SdkRig.Key);

        rig.Sdk.InitializeSdk();
        rig.Run(0.5f);

        // Second is called in both of its places, before and after third, and not merged into one
        // call.
        Assert.Equal(["second", "third", "second"], calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("handler fault"));
    }
}
