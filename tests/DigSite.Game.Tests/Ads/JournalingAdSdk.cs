/*
 * Plays the ad SDK and the log sink with one object, so that SDK calls, subscriptions and log
 * messages meet in a single list through Add. Nothing happens here on its own: no video ever
 * becomes ready, and initialisation completes when a test calls RaiseInitialised. A test hands the
 * object over in both roles, drives the ad service, then compares Journal with the order it
 * expects.
 */
using DigSite.Common;
using DigSite.Engine;
using DigSite.Services.Ads;

namespace DigSite.Game.Tests.Ads;

/// <summary>
/// An SDK that writes calls, event subscriptions (with the handler's name) and log lines into one
/// journal, so the order of set-up steps across all three can be checked.
/// </summary>
internal sealed class JournalingAdSdk : IAdMediationSdk, ILogSink
{
    /// <summary>
    /// Also serves as the lock object: Add and Journal both take it, so entries from different
    /// threads cannot corrupt the list.
    /// </summary>
    private readonly List<string> journal = [];
    private Action<SdkConfiguration>? initialised;

    public IReadOnlyList<string> Journal
    {
        // Returns a copy, so a test can enumerate it while later calls still add entries.
        get { lock (journal) return journal.ToArray(); }
    }

    /// <summary>
    /// The one event that keeps its handler, because RaiseInitialised has to call it; the others
    /// record the subscription and drop the delegate. Unsubscribing does nothing, so a removed
    /// handler would still be called.
    /// </summary>
    public event Action<SdkConfiguration>? OnSdkInitializedEvent { add { Sub(nameof(OnSdkInitializedEvent), value); initialised += value; } remove { } }
    public event Action<string, AdInfo>? OnAdLoadedEvent { add => Sub(nameof(OnAdLoadedEvent), value); remove { } }
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent { add => Sub(nameof(OnAdLoadFailedEvent), value); remove { } }
    public event Action<string, AdInfo>? OnAdDisplayedEvent { add => Sub(nameof(OnAdDisplayedEvent), value); remove { } }
    public event Action<string, AdInfo>? OnAdClickedEvent { add => Sub(nameof(OnAdClickedEvent), value); remove { } }
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent { add => Sub(nameof(OnAdRevenuePaidEvent), value); remove { } }
    public event Action<string, AdInfo>? OnAdHiddenEvent { add => Sub(nameof(OnAdHiddenEvent), value); remove { } }
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent { add => Sub(nameof(OnAdDisplayFailedEvent), value); remove { } }
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent { add => Sub(nameof(OnAdReceivedRewardEvent), value); remove { } }

    public void RaiseInitialised() => initialised?.Invoke(new SdkConfiguration(true));

    public void SetHasUserConsent(bool hasUserConsent) => Add($"SetHasUserConsent({hasUserConsent})");
    public void SetSdkKey(string sdkKey) => Add($"SetSdkKey({sdkKey})");
    public void InitializeSdk() => Add("InitializeSdk()");
    public void LoadRewardedAd(string adUnitId) => Add($"LoadRewardedAd({adUnitId})");
    /// <summary>
    /// Leaves no journal entry, nor does Update, so polling cannot clutter the expected order.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => false;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Add($"ShowRewardedAd({adUnitId})");
    public void Update(float unscaledDeltaSeconds) { }

    public void Write(LogLevel level, string message)
    {
        // Only the ad service's own lines: the host and the store write theirs too.
        if (message.StartsWith("Ads:", StringComparison.Ordinal) || message == "InitSuccess") Add("log " + message);
    }

    /// <summary>
    /// A handler Foo on OnAdHiddenEvent gives "+OnAdHiddenEvent Foo"; a lambda would give a
    /// generated name, so comparisons need named methods.
    /// </summary>
    private void Sub(string eventName, Delegate? handler) => Add($"+{eventName} {handler?.Method.Name}");

    private void Add(string entry)
    {
        lock (journal) journal.Add(entry);
    }
}
