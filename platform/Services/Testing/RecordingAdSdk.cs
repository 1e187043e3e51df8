/*
 * Stands in for an ad SDK in tests: the SDK methods only note what was asked of them, and events
 * fire only through the Raise methods. A test sets readiness, runs the code under test, raises the
 * events that code should react to, then reads Calls, CountOf and the recorded properties. Showing
 * an ad raises nothing and leaves its readiness as it was, so the test plays out the sequence of
 * load, display and hide itself. The state is not locked, so keep all use on one thread.
 */
using DigSite.Services.Ads;

namespace DigSite.Services.Testing;

/// <summary>
/// An ad SDK for tests: records every call in order, answers readiness as the test sets it, and
/// raises events only when the test says so (at once, on the calling thread).
/// </summary>
public sealed class RecordingAdSdk : IAdMediationSdk
{
    private readonly List<string> calls = [];
    /// <summary>
    /// Ids are compared ordinally, so two that differ only in case are different units.
    /// </summary>
    private readonly HashSet<string> readyUnits = new(StringComparer.Ordinal);

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    /// <summary>Every call, in order, written as "Operation(arguments)", e.g. "LoadRewardedAd(0123456789abcdef)".</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>
    /// Updates are counted here and left out of Calls, where one entry per update would bury the
    /// rest.
    /// </summary>
    public int UpdateCount { get; private set; }

    public string? SdkKey { get; private set; }

    /// <summary>
    /// Null until SetHasUserConsent is called, so a test can tell "never set" from a refusal.
    /// </summary>
    public bool? HasUserConsent { get; private set; }

    /// <summary>
    /// The added "(" makes the whole name match: "LoadRewardedAd" counts "LoadRewardedAd(a)", while
    /// "Load" counts nothing.
    /// </summary>
    public int CountOf(string operation) => calls.Count(c => c.StartsWith(operation + "(", StringComparison.Ordinal));

    /// <summary>
    /// Empties the call list only; ready units, UpdateCount, SdkKey and HasUserConsent keep their
    /// values.
    /// </summary>
    public void ClearCalls() => calls.Clear();

    /// <summary>
    /// Controls the fake from the test's side, so it is not recorded as a call.
    /// </summary>
    public void SetReady(string adUnitId, bool ready)
    {
        if (ready) readyUnits.Add(adUnitId);
        else readyUnits.Remove(adUnitId);
    }

    /// <summary>
    /// The flag is written as .NET prints it, with a capital: "SetHasUserConsent(True)".
    /// </summary>
    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        calls.Add($"SetHasUserConsent({hasUserConsent})");
    }

    public void SetSdkKey(string sdkKey)
    {
        SdkKey = sdkKey;
        calls.Add($"SetSdkKey({sdkKey})");
    }

    public void InitializeSdk() => calls.Add("InitializeSdk()");

    public void LoadRewardedAd(string adUnitId) => calls.Add($"LoadRewardedAd({adUnitId})");

    /// <summary>
    /// Asking is recorded too, so code that polls adds an entry each time. A unit that was never
    /// set is not ready.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId)
    {
        calls.Add($"IsRewardedAdReady({adUnitId})");
        return readyUnits.Contains(adUnitId);
    }

    /// <summary>
    /// Left-out arguments appear as the word null: "ShowRewardedAd(a, null, null)". Readiness is
    /// not checked.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        calls.Add($"ShowRewardedAd({adUnitId}, {placement ?? "null"}, {customData ?? "null"})");

    public void Update(float unscaledDeltaSeconds) => UpdateCount++;

    public static AdInfo SampleAd(string adUnitId, double revenue = 0.01, string networkName = "Test Network") =>
        new(adUnitId, LocalAdMediationSdk.RewardedFormat, networkName, revenue);

    /// <summary>
    /// Without a configuration, the consent last set is passed on, or false if none was.
    /// </summary>
    public void RaiseSdkInitialized(SdkConfiguration? configuration = null) => OnSdkInitializedEvent?.Invoke(configuration ?? new SdkConfiguration(HasUserConsent ?? false));

    /// <summary>
    /// With no ad given, handlers get a sample for the same unit. They run before this returns, so
    /// an exception in one reaches the test; with no handlers nothing happens.
    /// </summary>
    public void RaiseAdLoaded(string adUnitId, AdInfo? ad = null) => OnAdLoadedEvent?.Invoke(adUnitId, ad ?? SampleAd(adUnitId));

    public void RaiseAdLoadFailed(string adUnitId, ErrorInfo? error = null) =>
        OnAdLoadFailedEvent?.Invoke(adUnitId, error ?? new ErrorInfo(AdErrorCode.NoFill, "no fill"));

    public void RaiseAdDisplayed(string adUnitId, AdInfo? ad = null) => OnAdDisplayedEvent?.Invoke(adUnitId, ad ?? SampleAd(adUnitId));

    public void RaiseAdClicked(string adUnitId, AdInfo? ad = null) => OnAdClickedEvent?.Invoke(adUnitId, ad ?? SampleAd(adUnitId));

    /// <summary>
    /// To test a certain amount, pass SampleAd(adUnitId, 0.5); the default ad carries 0.01.
    /// </summary>
    public void RaiseAdRevenuePaid(string adUnitId, AdInfo? ad = null) => OnAdRevenuePaidEvent?.Invoke(adUnitId, ad ?? SampleAd(adUnitId));

    public void RaiseAdHidden(string adUnitId, AdInfo? ad = null) => OnAdHiddenEvent?.Invoke(adUnitId, ad ?? SampleAd(adUnitId));

    public void RaiseAdDisplayFailed(string adUnitId, ErrorInfo? error = null, AdInfo? ad = null) =>
        OnAdDisplayFailedEvent?.Invoke(adUnitId, error ?? new ErrorInfo(AdErrorCode.NotReady, "not ready"), ad ?? SampleAd(adUnitId));

    public void RaiseAdReceivedReward(string adUnitId, Reward? reward = null, AdInfo? ad = null) =>
        OnAdReceivedRewardEvent?.Invoke(adUnitId, reward ?? new Reward("reward", 1), ad ?? SampleAd(adUnitId));

    /// <summary>How many handlers each event has, so a test can see double subscriptions.</summary>
    public int HandlerCount(string eventName) => eventName switch
    {
        nameof(OnSdkInitializedEvent) => Count(OnSdkInitializedEvent),
        nameof(OnAdLoadedEvent) => Count(OnAdLoadedEvent),
        nameof(OnAdLoadFailedEvent) => Count(OnAdLoadFailedEvent),
        nameof(OnAdDisplayedEvent) => Count(OnAdDisplayedEvent),
        nameof(OnAdClickedEvent) => Count(OnAdClickedEvent),
        nameof(OnAdRevenuePaidEvent) => Count(OnAdRevenuePaidEvent),
        nameof(OnAdHiddenEvent) => Count(OnAdHiddenEvent),
        nameof(OnAdDisplayFailedEvent) => Count(OnAdDisplayFailedEvent),
        nameof(OnAdReceivedRewardEvent) => Count(OnAdReceivedRewardEvent),
        _ => throw new ArgumentException($"no event named {eventName}", nameof(eventName)),
    };

    /// <summary>
    /// An event without handlers is a null delegate and counts 0; the same method subscribed twice
    /// stays in the list twice and counts 2.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
