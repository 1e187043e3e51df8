namespace DigSite.Services.Telemetry;

internal static class TelemetryClock
{
    /// <summary>UTC in ISO 8601 with milliseconds: sorts as text and reads plainly in the sqlite3 shell.</summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
