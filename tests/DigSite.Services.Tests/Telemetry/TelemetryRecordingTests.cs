/*
 * Checks the rows that the analytics and attribution services leave in telemetry.db. Each test
 * opens a database in a fresh folder, records through a service and reads the tables back over a
 * separate SQL connection. Rows must be brought to the file before they are read: by Flush, by
 * closing the database, or by awaiting the start-up check.
 */
using DigSite.Common;
using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
using DigSite.Services.Telemetry;

namespace DigSite.Services.Tests.Telemetry;

public sealed class TelemetryRecordingTests
{
    // What the services log is the damage tests' business; these read the records.
    private readonly Logger log = new();

    [Fact]
    public void Events_and_their_parameters_land_in_order_with_their_types_and_the_collection_flag()
    {
        using var folder = new TelemetryFolder();
        using var database = TelemetryDatabase.Open(folder.Path, log);
        var analytics = new LocalAnalyticsService(database, log);

        // Logged before collection is switched on, so it must still be recorded, with the flag at
        // 0.
        analytics.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "Local Mediation"),
            new AnalyticsParameter("ad_source", "Quarry Ads"),
            new AnalyticsParameter("value", 0.0125),
            new AnalyticsParameter("count", 3),
            new AnalyticsParameter("currency", "USD"));
        // Each event keeps the flag as it stood when logged: the first row stays 0, the next two
        // get 1.
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("Level_completed_2");
        // Quotes and SQL in names and values must come back as plain text, with the events table
        // still there.
        analytics.LogEvent("it's; DROP TABLE events; --", new AnalyticsParameter("x'", "'); --"));
        // The database stays open during the queries, so Flush and not disposal has to bring the
        // rows to the file.
        Assert.True(database.Flush());

        // Read while the game still holds the database open, as someone with the sqlite3 shell would.
        Assert.Equal(
            [
                ["ad_impression", 0L],
                ["Level_completed_2", 1L],
                ["it's; DROP TABLE events; --", 1L],
            ],
            folder.Query("SELECT name, collection_enabled FROM events ORDER BY id"));
        // Positions start at 1 within each event. The int 3 is recorded as "long", and typeof
        // shows that numbers are stored as numbers and not as text. Level_completed_2 has no
        // parameters, so the join gives no row for it.
        Assert.Equal(
            [
                ["ad_impression", 1L, "ad_platform", "string", "Local Mediation", "text"],
                ["ad_impression", 2L, "ad_source", "string", "Quarry Ads", "text"],
                ["ad_impression", 3L, "value", "double", 0.0125, "real"],
                ["ad_impression", 4L, "count", "long", 3L, "integer"],
                ["ad_impression", 5L, "currency", "string", "USD", "text"],
                ["it's; DROP TABLE events; --", 1L, "x'", "string", "'); --", "text"],
            ],
            folder.Query("""
                SELECT e.name, p.position, p.name, p.type, p.value, typeof(p.value)
                FROM events e JOIN event_params p ON p.event_id = e.id ORDER BY e.id, p.position
                """));
        // The fixed width of 24 characters, in UTC with milliseconds, lets the times sort
        // correctly as text.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", (string)folder.Query("SELECT at_utc FROM events LIMIT 1")[0][0]!);
    }

    [Fact]
    public void An_ad_revenue_report_lands_with_its_mediation_network_number_and_parameters_in_order()
    {
        using var folder = new TelemetryFolder();
        // Closing the database at the end of this block has to write the report out, since there
        // is no Flush before the queries.
        using (var database = TelemetryDatabase.Open(folder.Path, log))
        {
            var attribution = new LocalAttributionService(database, log);
            attribution.LogAdRevenue(new AdRevenueReport("Lantern Media", MediationNetwork.LocalMediation, 0.0042, "USD",
                [new("ad_unit", "0123456789abcdef"), new("ad_type", "REWARDED")]));
        }

        // The number is stored beside the name, so renumbering the enum would change what saved
        // rows mean.
        Assert.Equal(3, (int)MediationNetwork.LocalMediation);
        Assert.Equal(
            [["Lantern Media", 3L, "LocalMediation", 0.0042, "USD"]],
            folder.Query("SELECT monetization_network, mediation_network, mediation_network_name, revenue, currency FROM ad_revenue"));
        Assert.Equal(
            [[1L, "ad_unit", "0123456789abcdef"], [2L, "ad_type", "REWARDED"]],
            folder.Query("SELECT position, key, value FROM ad_revenue_params ORDER BY position"));
    }

    [Fact]
    public async Task The_start_up_check_reports_available_after_a_real_write()
    {
        using var folder = new TelemetryFolder();
        using var database = TelemetryDatabase.Open(folder.Path, log);
        var analytics = new LocalAnalyticsService(database, log);

        // The time limit turns a check that never completes into a failure.
        var status = await analytics.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(DependencyStatus.Available, status);
        // The row is read over another connection, so Available is backed by a write that reached
        // the file.
        Assert.Single(folder.Query("SELECT value FROM meta WHERE key = 'last_check_utc'"));
        Assert.Equal(folder.DatabasePath, ((AnalyticsApp)analytics.DefaultInstance).DatabasePath);
    }
}
