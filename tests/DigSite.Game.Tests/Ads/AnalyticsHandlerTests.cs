/*
 * Exercises the analytics handler against a loopback server that answers its internet probe and a
 * service that records its events. CheckInternet returns the flag left by the last finished probe
 * and starts another, so a new answer shows one call later, and tests use ProbesFinish to run
 * frames until no routine is left. The level events are reported while the flag is true, except
 * logLevelFailed with a single number, which is reported while it is false. Further tests cover
 * preparing the service at start, an error while reporting, and scene loads turned into level
 * events.
 */
using DigSite.AdsScripts;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Net;
using DigSite.Engine.Runtime;
using DigSite.Services.Analytics;
using DigSite.Services.Testing;

namespace DigSite.Game.Tests.Ads;

public class AnalyticsHandlerTests
{
    /// <summary>
    /// The flag is false until a probe gets a 200, so NotYetAnswered and Offline expect the same
    /// reports by different routes.
    /// </summary>
    public enum Probe { NotYetAnswered, Answered200, Offline }

    /// <summary>
    /// WhenOnline is the flag value at which the operation reports. Names with two parts are joined
    /// with nothing between them: mode 1 and level 5 give Mode_started_1level_started_5. Both the
    /// event name and the log line are compared to the letter.
    /// </summary>
    private static readonly (string Operation, Action<AnalyticsHandler> Call, string Event, string Line, bool WhenOnline)[] Operations =
    [
        ("logLevelStarted(1)", h => h.logLevelStarted("1"), "Mode_started_1", "Analytics: level_started1", true),
        ("logLevelStarted(1, 5)", h => h.logLevelStarted("1", "5"), "Mode_started_1level_started_5", "Analytics: level_started1_5", true),
        ("logLevelCompleted(2)", h => h.logLevelCompleted("2"), "Level_completed_2", "Analytics: level_completed_2", true),
        ("logLevelCompleted(A, 2)", h => h.logLevelCompleted("A", "2"), "Mode_completed_ALevel_completed_2", "Analytics: level_completed_A_2", true),
        ("logLevelFailed(3)", h => h.logLevelFailed(3), "level_failed_3", "Analytics: level_failed_3", false),
        ("logLevelFailed(A, 2)", h => h.logLevelFailed("A", "2"), "Mode_Failed_ALevel_Failed_2", "Analytics: level_Failed_A_2", true),
    ];

    [Theory]
    [InlineData(Probe.NotYetAnswered)]
    [InlineData(Probe.Answered200)]
    [InlineData(Probe.Offline)]
    public void EachEventReportsOnlyWhenTheLastProbeMatchesItsCondition(Probe state)
    {
        // A held server keeps the probe open for NotYetAnswered, while Offline has no network and
        // a port where nothing listens.
        using var fx = new AnalyticsFixture(
            probeUrl: state == Probe.Offline ? LoopbackHttpServer.ClosedPortUrl() : null,
            reachability: state == Probe.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            hold: state == Probe.NotYetAnswered);
        if (state != Probe.NotYetAnswered) fx.ProbesFinish();
        var online = state == Probe.Answered200;

        foreach (var op in Operations)
        {
            // The recorder gathers events over the whole loop, so the count before the call
            // separates what this operation reported.
            var eventsBefore = fx.Analytics.Events.Count;
            op.Call(fx.Handler);
            var reports = op.WhenOnline == online;
            var reported = fx.Analytics.Events.Skip(eventsBefore).Select(e => e.Name).ToList();
            Assert.True(reports ? reported.SequenceEqual([op.Event]) : reported.Count == 0,
                $"{op.Operation} with the probe {state}: reported [{string.Join(", ", reported)}]");
            Assert.Equal(reports ? 1 : 0, fx.Host.CountLogged(op.Line));
        }
        // Every call started a probe of its own; none of them changed what the calls saw.
        if (state == Probe.NotYetAnswered) Assert.Equal(1 + Operations.Length, fx.Host.Runtime.Scheduler.RunningRoutineCount);
        // Lets the held requests be answered before the fixture is torn down.
        fx.Server.Hold = false;
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(0, false)] // nothing listens on the port
    public void OnlyA200AnswerSetsTheFlag(int status, bool expected)
    {
        using var fx = new AnalyticsFixture();
        fx.ProbesFinish();
        // Begins with the flag true, so that a false at the end can come only from the new
        // address.
        Assert.True(fx.Flag());

        fx.Handler.ProbeUrl = status == 0 ? LoopbackHttpServer.ClosedPortUrl() : fx.Server.Url(status);
        Assert.True(fx.Flag()); // still the earlier probe's answer while this one runs
        // The call before returned the old flag and waited out its probe, so this one returns that
        // probe's answer. For 404 the two calls give true, then false.
        Assert.Equal(expected, fx.Flag());
    }

    [Fact]
    public void TheProbeIsAPlainGetOfTheStoredAddress()
    {
        using var fx = new AnalyticsFixture();
        fx.ProbesFinish();
        Assert.Equal(fx.Server.Url(200), fx.Handler.ProbeUrl);
        // The one request is the probe made at start, as the test asks for no other.
        Assert.Equal(1, fx.Server.Requests);
    }

    [Fact]
    public void AStoredProbeAddressThatIsNotHttpIsIgnoredWithAWarning()
    {
        using var fx = new AnalyticsFixture(probeUrl: "file:///etc/passwd", reachability: NetworkReachability.NotReachable, hold: true);
        // The refused address is replaced by the default one instead of leaving the handler
        // without any.
        Assert.Equal(GameConfig.ProbeUrl, fx.Handler.ProbeUrl);
        Assert.Contains(fx.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
        // Stop the handler before its probe of the default page can leave this machine.
        fx.Host.Runtime.Destroy(fx.Handler.GameObject);
        fx.Host.Frames();
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, DependencyStatus.Available, "CheckAndFixDependenciesAsync DefaultInstance SetAnalyticsCollectionEnabled(True)")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, DependencyStatus.Available, "CheckAndFixDependenciesAsync DefaultInstance SetAnalyticsCollectionEnabled(True)")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, DependencyStatus.UnavailableMissing, "CheckAndFixDependenciesAsync")]
    [InlineData(NetworkReachability.NotReachable, DependencyStatus.Available, "")]
    public void StartPreparesTheServiceOnlyWhenReachableAndAvailable(NetworkReachability reachability, DependencyStatus status, string calls)
    {
        // HoldCheck keeps the dependency check open until CompleteCheck, which leaves time to
        // announce the expected error before it can be logged.
        var analytics = new RecordingAnalyticsService { Status = status, HoldCheck = true };
        using var fx = new AnalyticsFixture(reachability: reachability, analytics: analytics);
        if (calls.Length > 0)
        {
            fx.Host.ExpectError("Analytics: could not resolve all analytics dependencies: UnavailableMissing");
            analytics.CompleteCheck();
            var want = calls.Split(' ').Length;
            // The work after the check finishes without frames being run, so the test polls for
            // it. In the missing case the single expected call was made before the check
            // completed, so the count alone would end the wait too early; the error line has to be
            // there as well.
            Assert.True(SpinWait.SpinUntil(() => analytics.Calls.Count >= want && (status == DependencyStatus.Available || fx.Host.Logs.Any(l => l.Level == LogLevel.Error)),
                TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(calls, string.Join(' ', analytics.Calls.Where(c => !c.StartsWith("LogEvent", StringComparison.Ordinal))));
        var errors = fx.Host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
        Assert.Equal(status == DependencyStatus.Available || calls.Length == 0 ? [] : ["Analytics: could not resolve all analytics dependencies: UnavailableMissing"], errors);
    }

    [Fact]
    public void AnErrorWhileReportingIsLoggedAndGoesNoFurther()
    {
        var analytics = new ThrowingAnalytics();
        using var fx = new AnalyticsFixture(reachability: NetworkReachability.NotReachable, analytics: analytics);
        // This overload reports while the flag is false, so with no network it gets as far as
        // LogEvent, which throws. The usual log line comes after the report and is therefore
        // missing.
        fx.Handler.logLevelFailed(7);
        Assert.Equal(1, fx.Host.CountLogged("Analytics: Error in Analytics: the events table is locked"));
        Assert.Equal(0, fx.Host.CountLogged("Analytics: level_failed_7"));
    }

    [Fact]
    public void DigSiteVisitsAndReturnsToTheMenuAreReportedAsLevels()
    {
        using var fx = new AnalyticsFixture(moreScenes: rt =>
        {
            rt.Scenes.Register(new SceneEntry(1, AnalyticsSceneEvents.MainMenuScene, _ => { }));
            rt.Scenes.Register(new SceneEntry(2, AnalyticsSceneEvents.DigSiteScene, _ => { }));
            rt.Scenes.Register(new SceneEntry(3, "Shovel_Selection", _ => { }));
        });
        // The flag has to be true before the first scene loads, since the started and completed
        // events are reported only when online.
        fx.ProbesFinish();
        // Scene 2 is the dig site and 1 the menu. Entering 2 starts level 1 and the menu completes
        // it. Going to 3 and back to 1 reports nothing, as no visit is open. The next two loads of
        // 2 start levels 2 and 3 without completing level 2, and the last menu completes level 3.
        foreach (var scene in new[] { 2, 1, 3, 1, 2, 2, 1 })
        {
            fx.Host.Runtime.Scenes.LoadScene(scene);
            fx.Host.Frames();
            fx.ProbesFinish();
        }
        Assert.Equal(
        [
            "Mode_started_Diglevel_started_1",
            "Mode_completed_DigLevel_completed_1",
            "Mode_started_Diglevel_started_2",
            "Mode_started_Diglevel_started_3",
            "Mode_completed_DigLevel_completed_3",
        ], fx.EventNames);
    }

    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public object DefaultInstance => this;
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name) => throw new InvalidOperationException("the events table is locked");
        /// <summary>
        /// The call passes no parameters, so it binds to the overload above and throws the same
        /// error.
        /// </summary>
        public void LogEvent(string name, params AnalyticsParameter[] parameters) => LogEvent(name);
    }
}
