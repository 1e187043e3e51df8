/*
 * Checks which services installing the scene list puts into a runtime, and how long the telemetry
 * file stays open. SceneList.Install brings the game services with it and keeps those already
 * registered, so a test sets its recorders first. Telemetry is opened when a service needs it and
 * the runtime has a data folder; disposing the host closes it.
 */
using DigSite.AdsScripts;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Net;
using DigSite.Engine.Runtime;
using DigSite.Engine.Store;
using DigSite.Scenes;
using DigSite.Services.Ads;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
using DigSite.Services.Telemetry;
using DigSite.Services.Testing;

namespace DigSite.Game.Tests.Ads;

public class GameServicesTests
{
    [Fact]
    public void ServicesATestRegistersFirstAreKeptAndTheSdkGetsAFrameEachFrame()
    {
        var sdk = new RecordingAdSdk();
        var analytics = new RecordingAnalyticsService();
        var attribution = new RecordingAttributionService();
        var reachability = new SettableReachability(NetworkReachability.NotReachable);
        using var host = new HeadlessHost(rt =>
        {
            rt.SetService<IAdMediationSdk>(sdk);
            rt.SetService<IAnalyticsService>(analytics);
            rt.SetService<IAttributionService>(attribution);
            rt.SetService<IReachability>(reachability);
            // A port where nothing listens keeps the handler's probe on this machine.
            rt.Store.SetString(AnalyticsSettings.ProbeUrlKey, LoopbackHttpServer.ClosedPortUrl());
            SceneList.Install(rt);
            // SceneList.Install has already installed the services, so this is the second time.
            GameServices.Install(rt);
        });
        Assert.Same(sdk, host.Runtime.Require<IAdMediationSdk>());
        Assert.Same(analytics, host.Runtime.Require<IAnalyticsService>());
        Assert.Same(attribution, host.Runtime.Require<IAttributionService>());
        Assert.Same(reachability, host.Runtime.Require<IReachability>());
        // With both recorders in place nothing needs a telemetry file.
        Assert.False(host.Runtime.TryGetService<TelemetryDatabase>(out _));
        Assert.False(File.Exists(Path.Combine(host.DataFolder, TelemetryDatabase.FileName)));

        // Installed twice, the SDK still gets one frame a frame.
        host.Frames(10);
        // Ten frames give ten updates; an SDK hooked up by both installs would count twenty.
        Assert.Equal(10, sdk.UpdateCount);
        Assert.Equal("SetHasUserConsent(True)", sdk.Calls[0]);
    }

    [Fact]
    public void ARuntimeWithNoDataFolderOpensNoTelemetry()
    {
        // Tools build a runtime only to read the scene list; that must not write into the player's folder.
        var log = new Logger();
        // This runtime is given no data folder, so neither telemetry nor the analytics built on it
        // is registered, while the ad SDK, which needs no file, still is.
        using var probe = new GameRuntime(new MemoryProgressStore(), new RecordingPlatform(log), log);
        SceneList.Install(probe);
        Assert.False(probe.TryGetService<TelemetryDatabase>(out _));
        Assert.False(probe.TryGetService<IAnalyticsService>(out _));
        Assert.True(probe.TryGetService<IAdMediationSdk>(out _));
    }

    [Fact]
    public void TheTelemetryFileIsClosedWhenTheRunEnds()
    {
        // The test names its own folder so that it can look inside after the host is gone. The
        // random part keeps runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(rt =>
            {
                rt.SetService<IReachability>(new SettableReachability());
                rt.Store.SetString(AnalyticsSettings.ProbeUrlKey, LoopbackHttpServer.ClosedPortUrl());
                SceneList.Install(rt);
            }, folder))
            {
                host.Frames(2);
                // A written event makes SQLite create its write-ahead log, the file ending in
                // -wal.
                host.Runtime.Require<IAnalyticsService>().LogEvent("test_event");
                host.Runtime.RaiseQuitting();
                // The log is still there after quitting has been raised: the database closes when
                // the host is disposed, not at this signal.
                Assert.True(File.Exists(Path.Combine(folder, TelemetryDatabase.FileName + "-wal")));
            }
            // The last connection closing folds the log back into the file and removes it.
            Assert.False(File.Exists(Path.Combine(folder, TelemetryDatabase.FileName + "-wal")));
        }
        finally
        {
            // Runs after the host's using block has ended, even when an assertion fails, so the
            // database is closed before its folder goes.
            Directory.Delete(folder, true);
        }
    }
}
