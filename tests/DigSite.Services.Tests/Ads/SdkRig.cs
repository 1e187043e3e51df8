/*
 * Builds the SDK under test with a log capture and a network that tests can switch, and gives them
 * a simulated clock. Run advances the SDK in frames of a sixtieth of a second, so tests wait
 * without real time passing. Initialised and then Loaded bring it to a known state, in that order,
 * and return the rig for chaining.
 */
using DigSite.Services.Ads;
using DigSite.Services.Testing;

namespace DigSite.Services.Tests.Ads;

/// <summary>A local SDK wired to a settable network, recording every event it raises as one line each.</summary>
internal sealed class SdkRig
{
    /// <summary>
    /// 86 letters and digits, the form the SDK accepts; the setup tests cut or extend it to make
    /// bad keys.
    /// </summary>
    public const string Key = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstuvwx";
    public const string Unit = "0123456789abcdef";
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The property initialisers below run before this body, so Network, Log and FullScreenCalls
    /// exist when they are passed on. The fixed seed makes the SDK's random draws repeat from run
    /// to run.
    /// </summary>
    public SdkRig(int seed = 7)
    {
        Sdk = new LocalAdMediationSdk(Network, Log.Logger, FullScreenCalls.Add, new Random(seed));
        Sdk.OnSdkInitializedEvent += _ => Events.Add("initialised");
        Sdk.OnAdLoadedEvent += (unit, _) => Events.Add($"loaded {unit}");
        Sdk.OnAdLoadFailedEvent += (unit, error) => Events.Add($"load-failed {unit} {error.Code}");
        Sdk.OnAdDisplayedEvent += (unit, _) => Events.Add($"displayed {unit}");
        Sdk.OnAdClickedEvent += (unit, _) => Events.Add($"clicked {unit}");
        Sdk.OnAdRevenuePaidEvent += (unit, ad) => { Events.Add($"revenue {unit}"); Revenue.Add(ad); };
        Sdk.OnAdHiddenEvent += (unit, _) => Events.Add($"hidden {unit}");
        Sdk.OnAdDisplayFailedEvent += (unit, error, _) => Events.Add($"display-failed {unit} {error.Code}");
        Sdk.OnAdReceivedRewardEvent += (unit, _, _) => Events.Add($"reward {unit}");
    }

    public SettableReachability Network { get; } = new();

    /// <summary>What the SDK logged.</summary>
    public LogCapture Log { get; } = new();

    public LocalAdMediationSdk Sdk { get; }

    public List<string> Events { get; } = [];

    public List<AdInfo> Revenue { get; } = [];

    public List<bool> FullScreenCalls { get; } = [];

    public void Run(float seconds)
    {
        // Runs whole frames, so the time covered can pass the asked value by up to about a frame;
        // zero runs none.
        for (var t = 0f; t < seconds; t += Frame) Sdk.Update(Frame);
    }

    public SdkRig Initialised()
    {
        // Consent and key have to be in place before InitializeSdk, which reads the key.
        Sdk.SetHasUserConsent(true);
        Sdk.SetSdkKey(Key);
        Sdk.InitializeSdk();
        Run(0.5f);
        Assert.True(Sdk.IsInitialized);
        // Drops the setup's own events so that a test's expected list starts empty.
        Events.Clear();
        return this;
    }

    public SdkRig Loaded()
    {
        Sdk.LoadRewardedAd(Unit);
        // A load takes about a second; 1.2 leaves some margin.
        Run(1.2f);
        Assert.True(Sdk.IsRewardedAdReady(Unit));
        Events.Clear();
        return this;
    }
}
