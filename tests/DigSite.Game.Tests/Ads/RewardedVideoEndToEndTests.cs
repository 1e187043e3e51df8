/*
 * Runs two rewarded videos through the installed services, without a window: the first is watched
 * to the end, the second is skipped early. Along the way it checks the overlay, the paused clock,
 * the blocked input and the reward count. Afterwards it opens the telemetry database with its own
 * connection and checks that one impression and one revenue report were stored. The steps build on
 * each other, so their order and the simulated seconds between them matter.
 */
using DigSite.AdsScripts;
using DigSite.Ads_Scripts;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Services.Ads;
using DigSite.Services.Telemetry;
using DigSite.Services.Testing;
using Microsoft.Data.Sqlite;
using DigSite.Hud;

namespace DigSite.Game.Tests.Ads;

/// <summary>The whole game's services as the run installs them: the local SDK, its overlay and telemetry.db.</summary>
public class RewardedVideoEndToEndTests
{
    [Fact]
    public void AFullWatchPausesTheGameAndRewardsOnceAnEarlySkipEarnsNothing()
    {
        using var server = new LoopbackHttpServer();
        // The reachability service and the probe address are set before SceneList.Install, so the
        // installed services find them; the probe goes to the loopback server, which is asked for
        // a 200 URL.
        using var host = new HeadlessHost(rt =>
        {
            rt.SetService<IReachability>(new SettableReachability());
            rt.Store.SetString(AnalyticsSettings.ProbeUrlKey, server.Url(200));
            SceneList.Install(rt);
        });
        var sdk = Assert.IsType<LocalAdMediationSdk>(host.Runtime.Require<IAdMediationSdk>());
        host.Frames(1);
        var ads = Ads_Manager.InstanceIn(host.Runtime)!;
        Assert.True(EngineObject.Exists(ads));
        var unit = ads.RewardedAdUnit;
        // Loading takes simulated frames, so the test polls for up to 300 of them instead of
        // assuming a fixed delay.
        Assert.True(host.Until(() => sdk.IsRewardedAdReady(unit), 300), "no video loaded");
        Assert.False(host.Shown(AdOverlay.RootName));

        var rewards = 0;
        ads.ShowRewardedVideo(() => rewards++);
        host.Frames(1);
        Assert.True(host.Shown(AdOverlay.RootName));
        // Time scale 0 stops game time, and the input block keeps the screens underneath from
        // reacting; both must be undone when the video closes.
        Assert.Equal((0f, true), (host.Runtime.Clock.TimeScale, host.Runtime.InputBlocked));
        var countdown = host.Find("AdCountdownText")!.GetComponent<Text>()!;
        Assert.Equal("5", countdown.Value);
        Assert.StartsWith("Presented by ", host.Find("AdVideoNetwork")!.GetComponent<Text>()!.Value);
        Assert.False(host.Shown(AdOverlay.CloseName));

        // The consent screen beneath gets neither the press nor its Enter shortcut.
        Assert.False(host.ClickNamed("AcceptButton"));
        host.PressKey(Key.Enter);
        Assert.Equal(0, host.Store.GetInt("ConsentAd"));

        var gameTime = host.Runtime.Clock.Time;
        // The countdown must run on unscaled time: two seconds take it from 5 to 3 while
        // Clock.Time stands still.
        host.Seconds(2);
        Assert.Equal("3", countdown.Value);
        Assert.Equal(gameTime, host.Runtime.Clock.Time);
        Assert.Equal(0, rewards);

        // Together with the two seconds above this makes five, the full countdown, so the reward
        // falls due before the video is closed.
        host.Seconds(3);
        Assert.Equal(1, rewards);
        Assert.True(host.Shown(AdOverlay.CloseName));
        Assert.False(host.Shown(AdOverlay.SkipName));
        Assert.True(host.ClickNamed(AdOverlay.CloseName));
        Assert.Equal((1f, false), (host.Runtime.Clock.TimeScale, host.Runtime.InputBlocked));
        host.Frames(2);
        Assert.False(host.Shown(AdOverlay.RootName));
        // Checked again after closing, because the close must not pay a second time.
        Assert.Equal(1, rewards);

        // The close asked for the next video; this one is skipped before it has been earned.
        Assert.True(host.Until(() => sdk.IsRewardedAdReady(unit), 300), "no second video loaded");
        // Adds 100 instead of 1, so a reward wrongly paid for the skipped video would show as 101
        // and could not be mistaken for a repeat of the first.
        ads.ShowRewardedVideo(() => rewards += 100);
        host.Frames(1);
        host.Seconds(1);
        Assert.True(host.ClickNamed(AdOverlay.SkipName));
        // Six seconds is longer than the whole countdown, so a timer still running after the skip
        // would have paid by now.
        host.Seconds(6);
        Assert.Equal(1, rewards);
        Assert.False(host.Shown(AdOverlay.RootName));
        Assert.Equal((1f, false), (host.Runtime.Clock.TimeScale, host.Runtime.InputBlocked));

        var telemetry = host.Runtime.Require<TelemetryDatabase>();
        // Flush comes before the read, so that queued telemetry is in the file when the second
        // connection opens it.
        Assert.True(telemetry.Flush());
        // Read-only keeps the check from changing the data, and without pooling the file handle is
        // released on dispose instead of lingering in the pool.
        using var db = new SqliteConnection($"Data Source={telemetry.FilePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        Assert.Equal(["ad_impression"], Column(db, "SELECT name FROM events"));
        Assert.Equal(["ad_platform string", "ad_source string", "ad_unit_name string", "ad_format string", "value double", "currency string"],
            Column(db, "SELECT name || ' ' || type FROM event_params ORDER BY position"));
        Assert.Equal([$"3 USD {unit} REWARDED"],
            Column(db, "SELECT r.mediation_network || ' ' || r.currency || ' ' || group_concat(p.value, ' ') FROM ad_revenue r JOIN ad_revenue_params p ON p.report_id = r.id GROUP BY r.id ORDER BY r.id"));
        // The event parameter and the revenue row must carry the same amount; Column turns both
        // into invariant text, so they compare as strings.
        Assert.Equal(Column(db, "SELECT value FROM event_params WHERE name = 'value'"), Column(db, "SELECT revenue FROM ad_revenue"));
    }

    /// <summary>
    /// Reads the first column of each row as text; a database null becomes an empty string.
    /// </summary>
    private static List<string> Column(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read()) values.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return values;
    }
}
