/*
 * Turns an ad-revenue report into a copy without null texts and queues it as a RevenueWrite, so
 * the insert runs later on the telemetry writer's thread and not on the caller's.
 */
using DigSite.Common;
using DigSite.Services.Telemetry;

namespace DigSite.Services.Attribution;

/// <summary>The game's own attribution: each revenue report goes into telemetry.db (ad_revenue, ad_revenue_params).</summary>
public sealed class LocalAttributionService(TelemetryDatabase database, Logger log) : IAttributionService
{
    private readonly TelemetryDatabase database = database ?? throw new ArgumentNullException(nameof(database));
    private readonly Logger log = log ?? throw new ArgumentNullException(nameof(log));

    public void LogAdRevenue(AdRevenueReport report)
    {
        if (report == null)
        {
            log.Warning("Attribution: an empty ad-revenue report was ignored.");
            return;
        }
        // NaN and the infinities only bring a warning here; the value stays in the report, and
        // RevenueWrite stores NULL for it.
        if (!double.IsFinite(report.Revenue))
            log.Warning($"Attribution: an ad-revenue report of {report.Revenue} {report.Currency} was recorded with no revenue (NULL).");
        // The text columns are NOT NULL, hence the empty strings. ToArray also gives the queued
        // write its own list, which later changes to the caller's cannot reach.
        var additional = report.AdditionalParameters?.Select(p => new KeyValuePair<string, string>(p.Key ?? "", p.Value ?? "")).ToArray() ?? [];
        var clean = report with
        {
            MonetizationNetwork = report.MonetizationNetwork ?? "",
            Currency = report.Currency ?? "",
            AdditionalParameters = additional,
        };
        // The time is taken at the call, so waiting in the queue does not shift at_utc.
        database.Enqueue(new RevenueWrite(TelemetryClock.Now(), clean));
    }
}
