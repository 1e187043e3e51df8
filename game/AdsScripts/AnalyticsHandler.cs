using DigSite.Engine.Runtime;
using System.Collections;
using System.Globalization;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Net;
using DigSite.Services.Analytics;

namespace DigSite.AdsScripts;

/// <summary>
/// Prepares analytics at start, reports level progress by name and keeps whether the last internet
/// probe got an answer. The event names are the ones our dashboards were built on; keep them as they are.
/// </summary>
public sealed class AnalyticsHandler : Behaviour
{
    private static readonly RuntimeLocal<AnalyticsHandler?> registered = new();
    public static AnalyticsHandler? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The AnalyticsHandler registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static AnalyticsHandler? InstanceIn(RuntimeCore game) => registered.In(game);
    private bool NetworkService;

    /// <summary>The page the probe fetches; the store key <see cref="AnalyticsSettings.ProbeUrlKey"/> overrides it.</summary>
    public string ProbeUrl = GameConfig.ProbeUrl;

    private IAnalyticsService? analytics;

    protected override void Awake()
    {
        instance = this;
        // A runtime with no data folder of its own records nothing: there is no analytics service then.
        Runtime.TryGetService(out analytics);
    }

    protected override void Start()
    {
        ApplyProbeSetting();
        if (analytics is null) Log.Warning("Analytics: no analytics service is installed; level events will not be reported.");
        if (analytics is not null && Runtime.Require<IReachability>().Current != NetworkReachability.NotReachable)
        {
            var service = analytics;
            var log = Log;
            // The check finishes on a worker thread: this continuation must touch nothing but the service.
            service.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
                {
                    _ = service.DefaultInstance;
                    service.SetAnalyticsCollectionEnabled(true);
                }
                else
                {
                    var status = task.IsCompletedSuccessfully ? task.Result.ToString() : task.Exception?.GetBaseException().Message ?? "cancelled";
                    log.Error("Analytics: could not resolve all analytics dependencies: " + status);
                }
            }, TaskScheduler.Default);
        }
        CheckInternet();
    }

    public void logLevelStarted(string Mode) =>
        Report(true, "Mode_started_" + Mode, "Analytics: level_started" + Mode);

    public void logLevelStarted(string Mode, string levelNo) =>
        Report(true, "Mode_started_" + Mode + "level_started_" + levelNo, "Analytics: level_started" + Mode + "_" + levelNo);

    public void logLevelCompleted(string levelNo) =>
        Report(true, "Level_completed_" + levelNo, "Analytics: level_completed_" + levelNo);

    public void logLevelCompleted(string Mode, string levelNo) =>
        Report(true, "Mode_completed_" + Mode + "Level_completed_" + levelNo, "Analytics: level_completed_" + Mode + "_" + levelNo);

    // Reported only while the last probe failed, unlike the others; the dashboards count offline failures this way.
    public void logLevelFailed(int levelNo)
    {
        var level = levelNo.ToString(CultureInfo.InvariantCulture);
        Report(false, "level_failed_" + level, "Analytics: level_failed_" + level);
    }

    public void logLevelFailed(string Mode, string levelNo) =>
        Report(true, "Mode_Failed_" + Mode + "Level_Failed_" + levelNo, "Analytics: level_Failed_" + Mode + "_" + levelNo);

    /// <summary>Starts a new probe and answers what the previous one found.</summary>
    public bool CheckInternet()
    {
        Action<bool> onResult = ok => NetworkService = ok;
        StartCoroutine(CheckInternetConnection(onResult));
        return NetworkService;
    }

    private IEnumerator CheckInternetConnection(Action<bool> action)
    {
        var request = WebGet.Send(ProbeUrl, Log);
        while (!request.IsDone) yield return null;
        if (request.IsTransportError || request.IsHttpError) action(false);
        else action(request.ResponseCode == 200);
    }

    private void Report(bool reportsWhenOnline, string eventName, string logLine)
    {
        if (CheckInternet() != reportsWhenOnline) return;
        if (analytics is null) return;
        try
        {
            analytics.LogEvent(eventName);
            Log.Debug(logLine);
        }
        catch (Exception e)
        {
            Log.Debug("Analytics: Error in Analytics: " + e.Message);
        }
    }

    private void ApplyProbeSetting()
    {
        var stored = Prefs.GetString(AnalyticsSettings.ProbeUrlKey);
        if (stored.Length == 0) return;
        if (Uri.TryCreate(stored, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            ProbeUrl = stored;
        else
            Log.Warning($"Analytics: the stored probe address '{stored}' is not an http address; probing {ProbeUrl} instead.");
    }
}
