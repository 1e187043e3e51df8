using DigSite.Engine.Runtime;
using System.Diagnostics;
using DigSite.AdsScripts;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Net;
using DigSite.Services.Analytics;
using DigSite.Services.Testing;

namespace DigSite.Game.Tests.Ads;

/// <summary>The analytics handler alone in scene 0, probing a loopback server, reporting into a recording service.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    public AnalyticsFixture(string? probeUrl = null, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        Action<GameRuntime>? moreScenes = null, bool hold = false, IAnalyticsService? analytics = null)
    {
        Service = analytics ?? Analytics;
        Server.Hold = hold;
        Reachability.Current = reachability;
        Host = new HeadlessHost(rt =>
        {
            rt.SetService(Service);
            rt.SetService<IReachability>(Reachability);
            rt.Store.SetString(AnalyticsSettings.ProbeUrlKey, probeUrl ?? Server.Url(200));
            rt.Scenes.Register(new SceneEntry(0, "AnalyticsOnly", r =>
            {
                var go = r.Create("AnalyticsHandler");
                Handler = go.AddComponent<AnalyticsHandler>();
                go.AddComponent<AnalyticsSceneEvents>().Handler = Handler;
                r.DontDestroyOnLoad(go);
            }));
            moreScenes?.Invoke(rt);
        });
        Host.Frames(1);
    }

    public LoopbackHttpServer Server { get; } = new();
    public HeadlessHost Host { get; }
    public RecordingAnalyticsService Analytics { get; } = new();
    public IAnalyticsService Service { get; }
    public SettableReachability Reachability { get; } = new();
    public AnalyticsHandler Handler { get; private set; } = null!;

    public IEnumerable<string> EventNames => Analytics.Events.Select(e => e.Name);

    /// <summary>Runs frames until every probe started so far has called back. Real sockets: bounded in wall time.</summary>
    public void ProbesFinish()
    {
        var clock = Stopwatch.StartNew();
        while (Host.Runtime.Scheduler.RunningRoutineCount > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "a probe did not finish");
            Host.Frames();
            Thread.Yield();
        }
    }

    /// <summary>The handler's flag as the last completed probe left it (the probe this starts is waited out too).</summary>
    public bool Flag()
    {
        var flag = Handler.CheckInternet();
        ProbesFinish();
        return flag;
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
