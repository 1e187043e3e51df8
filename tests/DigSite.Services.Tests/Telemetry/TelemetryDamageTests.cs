/*
 * Checks what TelemetryDatabase.Open does with an unusable telemetry.db, an empty one, and a
 * folder that cannot be created. In the file tests the file is prepared first, then an event is
 * logged through the service, and the folder is inspected after the database is disposed. Those
 * tests call no Flush, so they rely on disposal to bring the event into the file.
 */
using DigSite.Common;
using DigSite.Services.Analytics;
using DigSite.Services.Telemetry;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Tests.Telemetry;

public sealed class TelemetryDamageTests
{
    public enum Damage { Garbage, ForeignDatabase, TornHeader }

    private static void Spoil(string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
                // The bytes run 0, 7, 14 and wrap past 255 (i = 37 gives 3), so they are the same
                // on each run.
                File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
                break;
            case Damage.ForeignDatabase:
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    // This is a sound SQLite file; only its tables are not the ones telemetry
                    // uses.
                    command.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES ('Coins', 50)";
                    command.ExecuteNonQuery();
                }
                break;
            case Damage.TornHeader:
                // A separate logger keeps this preparation out of the log whose warnings the test
                // counts.
                var quiet = new Logger();
                using (var database = TelemetryDatabase.Open(Path.GetDirectoryName(path)!, quiet))
                    new LocalAnalyticsService(database, quiet).LogEvent("before");
                var bytes = File.ReadAllBytes(path);
                // SQLite's file header is the first 100 bytes, so the pages' content after it
                // stays as it was.
                Array.Fill(bytes, (byte)0xA5, 0, 100);
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.ForeignDatabase)]
    [InlineData(Damage.TornHeader)]
    public void An_unusable_file_is_moved_aside_untouched_with_one_log_line_and_a_fresh_one_records(Damage damage)
    {
        using var folder = new TelemetryFolder();
        Spoil(folder.DatabasePath, damage);
        // Read after the damage and before Open, to prove later that the moved file is the same
        // byte for byte.
        var original = File.ReadAllBytes(folder.DatabasePath);
        var log = new LogCapture();

        using (var database = TelemetryDatabase.Open(folder.Path, log.Logger))
        {
            Assert.False(database.IsInMemory);
            new LocalAnalyticsService(database, log.Logger).LogEvent("after");
        }

        var aside = Assert.Single(Directory.GetFiles(folder.Path, "telemetry.db.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        var line = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains(aside, line);
        Assert.Empty(log.At(LogLevel.Error));
        // Only the new event may be there, so nothing from the spoiled file, such as "before", is
        // carried over.
        Assert.Equal([["after"]], folder.Query("SELECT name FROM events"));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_database_and_nothing_is_moved()
    {
        using var folder = new TelemetryFolder();
        // SQLite takes a file of zero length as an empty database, so this must pass without a
        // warning.
        File.WriteAllBytes(folder.DatabasePath, []);
        var log = new LogCapture();

        using (var database = TelemetryDatabase.Open(folder.Path, log.Logger))
            new LocalAnalyticsService(database, log.Logger).LogEvent("first");

        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug);
        Assert.Equal([["first"]], folder.Query("SELECT name FROM events"));
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_keeps_telemetry_in_memory_says_so_once_and_fails_the_check()
    {
        using var folder = new TelemetryFolder();
        // A file stands where a parent folder is needed, so creating the folder fails whatever
        // rights the user has.
        var blocked = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var log = new LogCapture();

        using var database = TelemetryDatabase.Open(Path.Combine(blocked, "dig-site"), log.Logger);
        var analytics = new LocalAnalyticsService(database, log.Logger);
        analytics.LogEvent("one");
        analytics.LogEvent("two");
        var status = await analytics.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(database.IsInMemory);
        Assert.True(database.Flush());
        Assert.Equal(DependencyStatus.UnavailablePermission, status);
        // One warning has to cover the open, both events and the check together.
        var line = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("in memory", line);
        Assert.Empty(log.At(LogLevel.Error));
    }
}
