/*
 * Simulates rewarded ads as a state machine driven by Update. Initialisation, each unit's load and
 * the video on screen are countdowns shortened by the frame time, and their outcomes are queued as
 * closures that Update raises at its end. A caller sets the key, initialises, waits for the
 * initialised event, loads a unit and shows it once ready. A show uses up the loaded ad, so the
 * unit must be loaded again before the next one. The overlay calls back into CloseOverlay and
 * ClickOverlay, which queue their events the same way.
 */
using DigSite.Common;

namespace DigSite.Services.Ads;

/// <summary>
/// The game's own ad mediation SDK: it serves rewarded videos from a small set of local networks,
/// plays them as a full-screen countdown overlay and pays a simulated revenue for each full watch.
/// Main thread only: every call and every event happens on it.
/// </summary>
public sealed class LocalAdMediationSdk : IAdMediationSdk
{
    public const float InitializeSeconds = 0.3f;
    public const float LoadSeconds = 1f;
    public const float VideoSeconds = 5f;
    public const string RewardedFormat = "REWARDED";
    public const double MinRevenue = 0.004;
    public const double MaxRevenue = 0.02;

    public static readonly IReadOnlyList<string> NetworkNames = ["Quarry Ads", "Lantern Media", "Cobble Exchange", "Ridge Network"];

    private static readonly Reward VideoReward = new("reward", 1);

    private readonly IReachability reachability;
    private readonly Action<bool>? fullScreenChanged;
    private readonly Random random;
    private readonly Logger log;
    /// <summary>
    /// A unit gets its slot at its first accepted load and keeps it from then on; a show looks
    /// slots up but does not create them.
    /// </summary>
    private readonly Dictionary<string, UnitSlot> slots = new(StringComparer.Ordinal);
    // Calls made between frames queue their events here so that every event is raised from Update.
    private readonly Queue<Action> pendingEvents = new();

    private string? sdkKey;
    private InitState initState;
    /// <summary>
    /// Meaningful only while the state is Initializing.
    /// </summary>
    private float initRemaining;
    private double fillRate = 1;

    public LocalAdMediationSdk(IReachability reachability, Logger log, Action<bool>? fullScreenChanged = null, Random? random = null)
    {
        this.reachability = reachability ?? throw new ArgumentNullException(nameof(reachability));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.fullScreenChanged = fullScreenChanged;
        this.random = random ?? new Random();
    }

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    public bool HasUserConsent { get; private set; }

    public bool IsInitialized => initState == InitState.Initialized;

    /// <summary>Share of loads that find a video, 0..1; the rest fail with no fill.</summary>
    public double FillRate
    {
        get => fillRate;
        set
        {
            // NaN would pass through Clamp, and since comparisons with NaN are false, FinishLoad
            // would then fill every load.
            if (double.IsNaN(value))
            {
                log.Warning($"Ad SDK: a fill rate of NaN was ignored; it stays {fillRate}.");
                return;
            }
            fillRate = Math.Clamp(value, 0, 1);
        }
    }

    /// <summary>The rewarded video on screen, for the engine to draw and to route input to; null when none.</summary>
    public RewardedOverlay? Overlay { get; private set; }

    /// <summary>While true the game beneath gets no input and its time stands still.</summary>
    public bool IsShowingFullScreen => Overlay != null;

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    /// <summary>
    /// The key's format is checked in InitializeSdk, not here, so a malformed key draws no error
    /// until then.
    /// </summary>
    public void SetSdkKey(string sdkKey)
    {
        if (initState != InitState.NotStarted)
            log.Warning("Ad SDK: the SDK key was changed after initialisation started; the running session keeps the earlier key.");
        this.sdkKey = sdkKey;
    }

    public void InitializeSdk()
    {
        if (initState != InitState.NotStarted)
        {
            log.Warning("Ad SDK: initialisation was requested again; the SDK initialises once per run.");
            return;
        }
        // A bad key leaves the state at NotStarted and raises no event, so the caller can set
        // another key and call again.
        if (!AdIdentifiers.IsValidSdkKey(sdkKey))
        {
            log.Error($"Ad SDK: cannot initialise: {AdIdentifiers.DescribeSdkKeyProblem(sdkKey)} (a key is {AdIdentifiers.SdkKeyLength} letters and digits).");
            return;
        }
        initState = InitState.Initializing;
        initRemaining = InitializeSeconds;
    }

    public void LoadRewardedAd(string adUnitId)
    {
        // The format test comes before the initialisation test, so a malformed unit is reported as
        // InvalidAdUnit even before start-up, and no slot is made for it.
        if (!AdIdentifiers.IsValidAdUnit(adUnitId))
        {
            log.Error($"Ad SDK: cannot load '{adUnitId}': an ad unit is {AdIdentifiers.AdUnitLength} lower-case hexadecimal digits.");
            QueueLoadFailed(adUnitId ?? "", AdErrorCode.InvalidAdUnit, "malformed ad unit");
            return;
        }
        if (initState != InitState.Initialized)
        {
            log.Warning($"Ad SDK: load of {adUnitId} refused: the SDK has not initialised yet.");
            QueueLoadFailed(adUnitId, AdErrorCode.NotInitialized, "the SDK has not initialised");
            return;
        }
        var slot = SlotFor(adUnitId);
        switch (slot.State)
        {
            case SlotState.Loading:
                // The load under way will answer for this request too.
                return;
            case SlotState.Ready:
                // The ad is captured now because a show could clear the slot before the queued
                // event runs.
                var ready = slot.Ad!;
                Enqueue(() => Raise(OnAdLoadedEvent, adUnitId, ready));
                return;
            default:
                // Only the countdown starts here; FinishLoad decides between success and failure
                // when it runs out.
                slot.State = SlotState.Loading;
                slot.Remaining = LoadSeconds;
                return;
        }
    }

    /// <summary>
    /// The null test is needed because a dictionary lookup throws on a null key.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) =>
        initState == InitState.Initialized && adUnitId != null && slots.TryGetValue(adUnitId, out var slot) && slot.State == SlotState.Ready;

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        adUnitId ??= "";
        if (Overlay != null)
        {
            log.Warning($"Ad SDK: show of {adUnitId} refused: another video is on screen.");
            QueueDisplayFailed(adUnitId, AdErrorCode.AlreadyShowing, "another video is on screen");
            return;
        }
        if (initState != InitState.Initialized)
        {
            log.Warning($"Ad SDK: show of {adUnitId} refused: the SDK has not initialised yet.");
            QueueDisplayFailed(adUnitId, AdErrorCode.NotInitialized, "the SDK has not initialised");
            return;
        }
        // Covers a unit that was never loaded, one still loading and one whose ad has already been
        // shown.
        if (!slots.TryGetValue(adUnitId, out var slot) || slot.State != SlotState.Ready)
        {
            QueueDisplayFailed(adUnitId, AdErrorCode.NotReady, "no video is loaded for this ad unit");
            return;
        }
        var ad = slot.Ad!;
        // Back to Idle at once, so the next video for this unit can be loaded while this one
        // plays.
        slot.State = SlotState.Idle;
        slot.Ad = null;
        // The overlay is set before the callback, which therefore already sees IsShowingFullScreen
        // as true. The callback runs inside this call, while the displayed event waits for Update.
        Overlay = new RewardedOverlay(this, ad, VideoSeconds);
        Enqueue(() => Raise(OnAdDisplayedEvent, adUnitId, ad));
        fullScreenChanged?.Invoke(true);
    }

    public void Update(float unscaledDeltaSeconds)
    {
        // A negative, NaN or infinite frame time counts as zero: the countdowns stand still, but
        // queued events are still raised.
        var dt = float.IsFinite(unscaledDeltaSeconds) && unscaledDeltaSeconds > 0 ? unscaledDeltaSeconds : 0f;

        if (initState == InitState.Initializing)
        {
            initRemaining -= dt;
            if (initRemaining <= 0)
            {
                initState = InitState.Initialized;
                // Consent is read at this moment; a later change does not reach the configuration
                // handed to handlers.
                var configuration = new SdkConfiguration(HasUserConsent);
                Enqueue(() => RaiseEach(OnSdkInitializedEvent, h => h(configuration)));
            }
        }

        // Adding a slot during this loop would break the enumeration. FinishLoad changes slot
        // fields and queues events, so handlers, which may load new units, run after the loop.
        foreach (var (unit, slot) in slots)
        {
            if (slot.State != SlotState.Loading) continue;
            slot.Remaining -= dt;
            if (slot.Remaining > 0) continue;
            FinishLoad(unit, slot);
        }

        // The RewardEarned test makes the payout happen once, though the overlay stays until it is
        // closed. Closing early clears Overlay, so this block is not reached and nothing is paid.
        if (Overlay is { RewardEarned: false } overlay)
        {
            overlay.SecondsLeft = Math.Max(0, overlay.SecondsLeft - dt);
            if (overlay.SecondsLeft <= 0)
            {
                overlay.RewardEarned = true;
                var ad = overlay.Ad;
                // Revenue is queued before the reward, and handlers see them in that order within
                // this same Update.
                Enqueue(() => Raise(OnAdRevenuePaidEvent, ad.AdUnitIdentifier, ad));
                Enqueue(() => RaiseEach(OnAdReceivedRewardEvent, h => h(ad.AdUnitIdentifier, VideoReward, ad)));
            }
        }

        // Only what was queued before this point: events queued by handlers wait for the next frame,
        // so a handler that reacts by calling the SDK cannot spin this loop.
        for (var n = pendingEvents.Count; n > 0; n--) pendingEvents.Dequeue()();
    }

    internal void CloseOverlay(RewardedOverlay overlay)
    {
        // A second close, or one from an overlay no longer on screen, is ignored, so it cannot
        // take down a newer video.
        if (!ReferenceEquals(Overlay, overlay)) return;
        Overlay = null;
        var ad = overlay.Ad;
        Enqueue(() => Raise(OnAdHiddenEvent, ad.AdUnitIdentifier, ad));
        fullScreenChanged?.Invoke(false);
    }

    internal void ClickOverlay(RewardedOverlay overlay)
    {
        // A click leaves the video and its countdown running; each press on the current overlay
        // queues its own event.
        if (!ReferenceEquals(Overlay, overlay)) return;
        var ad = overlay.Ad;
        Enqueue(() => Raise(OnAdClickedEvent, ad.AdUnitIdentifier, ad));
    }

    private void FinishLoad(string unit, UnitSlot slot)
    {
        // The network is checked when the wait ends, so a connection lost during the load fails it
        // and one regained in time does not.
        if (reachability.Current == NetworkReachability.NotReachable)
        {
            slot.State = SlotState.Idle;
            QueueLoadFailed(unit, AdErrorCode.NoConnection, "the network is not reachable");
            return;
        }
        // NextDouble lies in 0 up to but not including 1, so a rate of 1 always fills and 0 never
        // does. At 0.25, a draw of 0.1 fills and a draw of 0.25 fails.
        if (random.NextDouble() >= fillRate)
        {
            slot.State = SlotState.Idle;
            QueueLoadFailed(unit, AdErrorCode.NoFill, "no network had a video to fill this request");
            return;
        }
        var network = NetworkNames[random.Next(NetworkNames.Count)];
        // A draw of 0.5 gives 0.004 + 0.5 * 0.016 = 0.012; the result is rounded to six decimals.
        var revenue = Math.Round(MinRevenue + random.NextDouble() * (MaxRevenue - MinRevenue), 6);
        var ad = new AdInfo(unit, RewardedFormat, network, revenue);
        slot.State = SlotState.Ready;
        slot.Ad = ad;
        Enqueue(() => Raise(OnAdLoadedEvent, unit, ad));
    }

    private UnitSlot SlotFor(string unit)
    {
        if (!slots.TryGetValue(unit, out var slot)) slots[unit] = slot = new UnitSlot();
        return slot;
    }

    private void QueueLoadFailed(string unit, AdErrorCode code, string message)
    {
        var error = new ErrorInfo(code, message);
        // The event field is read when the closure runs, so a handler subscribed after queuing but
        // before then is still called.
        Enqueue(() => RaiseEach(OnAdLoadFailedEvent, h => h(unit, error)));
    }

    private void QueueDisplayFailed(string unit, AdErrorCode code, string message)
    {
        var error = new ErrorInfo(code, message);
        // No ad was served, so the record has zero revenue and no network name.
        var ad = new AdInfo(unit, RewardedFormat, "", 0);
        Enqueue(() => RaiseEach(OnAdDisplayFailedEvent, h => h(unit, error, ad)));
    }

    private void Enqueue(Action raise) => pendingEvents.Enqueue(raise);

    private void Raise(Action<string, AdInfo>? handlers, string unit, AdInfo ad) => RaiseEach(handlers, h => h(unit, ad));

    // Each handler runs on its own so that one that throws neither stops the others nor escapes into the frame loop.
    private void RaiseEach<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        // The invocation list is a snapshot: a handler that unsubscribes during the round does not
        // disturb it.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call((T)handler);
            }
            catch (Exception e)
            {
                log.Error($"Ad SDK: an event handler failed: {e}");
            }
        }
    }

    private enum InitState { NotStarted, Initializing, Initialized }

    /// <summary>
    /// A load moves Idle to Loading, then to Ready or back to Idle; a show moves Ready to Idle.
    /// </summary>
    private enum SlotState { Idle, Loading, Ready }

    private sealed class UnitSlot
    {
        public SlotState State;
        public float Remaining;
        /// <summary>
        /// Set exactly while the state is Ready; the two must change together, because callers read
        /// it then without a null check.
        /// </summary>
        public AdInfo? Ad;
    }
}
