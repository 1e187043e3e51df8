/*
 * Runs one test over a table of named ways in which a telemetry folder can be found. Build pairs
 * each name with an action that prepares the folder, All indexes the actions by name, and the test
 * looks its action up there. Most actions start from Template, a database the services wrote
 * themselves. The test describes the files with Found before opening and again after closing, and
 * requires what changed to turn up among the damaged-* entries whenever a warning was logged. A
 * second open must then be quiet.
 */
using System.Security.Cryptography;
using DigSite.Common;
using DigSite.Services.Analytics;
using DigSite.Services.Telemetry;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Tests.Telemetry;

/// <summary>
/// Copies of a real telemetry.db, each found in one way. Whatever is found, the game records into a file of its
/// own at once (nothing the file holds runs, so nothing stalls the writer), what it found wrong is kept aside
/// exactly as it was, every line it writes about it is true, and the next start finds all in order.
/// </summary>
public sealed class TelemetryDamagedFileSetTests
{
    private const string Db = TelemetryDatabase.FileName;

    /// <summary>
    /// Built on first use and shared by the cases, so the array must be copied before it is
    /// changed, as Write does.
    /// </summary>
    private static readonly Lazy<byte[]> Template = new(() =>
    {
        using var folder = new TelemetryFolder();
        var log = new Logger();
        using (var database = TelemetryDatabase.Open(folder.Path, log))
        {
            var analytics = new LocalAnalyticsService(database, log);
            // The mode strings grow from 4 characters (i = 0) to 123 (i = 119), so the rows differ
            // in size.
            for (var i = 0; i < 120; i++) analytics.LogEvent($"Level_completed_{i}", new AnalyticsParameter("level", i), new AnalyticsParameter("mode", "dig " + new string('x', i)));
        }
        // Read after the database is closed, because this one file, without any side files, is
        // what the cases copy.
        return File.ReadAllBytes(folder.DatabasePath);
    });

    /// <summary>
    /// xUnit gets the names and not the actions, so each case can be listed and reported by its
    /// name.
    /// </summary>
    public static TheoryData<string> Cases => new(All.Keys);

    /// <summary>
    /// ToDictionary throws on a repeated name, so each case needs its own. Build only creates the
    /// actions here; Template is not built until one of them runs.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> All = Build().ToDictionary(c => c.Name, c => c.Apply);

    private static IEnumerable<(string Name, Action<string> Apply)> Build()
    {
        for (var i = 0; i < 24; i++)
        {
            // The actions run after the loop has ended and would all see i as 24; the copy keeps
            // each case's own number.
            var n = i;
            // Seeds 900 to 923 pick the offsets, so a case hits the same place while the
            // template's length stays the same. XOR with 0xFF always changes the byte.
            yield return ($"byte #{n} inverted", f => Write(f, b => b[new Random(900 + n).Next(b.Length)] ^= 0xFF));
        }
        // The lengths sit around SQLite's 100-byte header and its default page of 4096 bytes: 99
        // cuts the header one byte short, 4097 leaves one byte of a second page.
        foreach (var length in new[] { 1, 99, 100, 4095, 4096, 4097, 8192 })
            yield return ($"truncated to {length} bytes", f => Write(f, b => { }, length));
        yield return ("truncated to half", f => Write(f, b => { }, Template.Value.Length / 2));
        yield return ("random bytes", f => File.WriteAllBytes(Path.Combine(f, Db), RandomBytes(16384)));
        // With fresh set, no template is copied, so the statements build a new file.
        yield return ("another program's database", f => Sql(f, fresh: true, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value)", "INSERT INTO prefs VALUES ('Coins', 50)"));
        // SQLite keeps the application id in header bytes 68 to 71, the user version in 60 to 63
        // and the page size in 16 and 17, all big-endian. A page size of 4096 (0x1000) becomes 768
        // (0x0300), which is not a power of two.
        yield return ("its application id changed", f => Write(f, b => b[68] ^= 1));
        yield return ("its format version changed", f => Write(f, b => b[63] = 9));
        yield return ("the page size made wrong", f => Write(f, b => b[16] = 3));

        // If this trigger ran, each insert would first count to 100 million; the timed Flush in
        // the test is there to notice it.
        yield return ("a trigger that stalls every write", f => Sql(f, false,
            "CREATE TRIGGER stall AFTER INSERT ON events BEGIN WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 100000000) SELECT count(*) FROM n; END"));
        yield return ("a trigger that refuses every event", f => Sql(f, false, "CREATE TRIGGER refuse BEFORE INSERT ON events BEGIN SELECT RAISE(ABORT, 'no'); END"));
        // Here the insert itself would succeed and its row vanish, which shows only when the rows
        // are read back.
        yield return ("a trigger that wipes the events", f => Sql(f, false, "CREATE TRIGGER wipe AFTER INSERT ON events BEGIN DELETE FROM events; END"));
        yield return ("a view", f => Sql(f, false, "CREATE VIEW recent AS SELECT * FROM events ORDER BY id DESC LIMIT 5"));
        yield return ("an extra table", f => Sql(f, false, "CREATE TABLE notes(text)"));
        yield return ("an extra index", f => Sql(f, false, "CREATE INDEX by_name ON events(name)"));
        yield return ("its meta table dropped", f => Sql(f, false, "DROP TABLE meta"));
        // With writable_schema on, the UPDATE edits the stored definition alone: events.name loses
        // its NOT NULL while the rows stay as they are.
        yield return ("a table's definition changed", f => Sql(f, false,
            "PRAGMA writable_schema = ON", "UPDATE sqlite_schema SET sql = replace(sql, 'name TEXT NOT NULL', 'name') WHERE name = 'events'", "PRAGMA writable_schema = OFF"));
        // With foreign keys off, the parameters of event 3 stay behind without their event, so the
        // file is readable but its references are broken.
        yield return ("a parameter whose event is gone", f => Sql(f, false, "PRAGMA foreign_keys = OFF", "DELETE FROM events WHERE id = 3"));
        yield return ("a revenue parameter with no report", f => Sql(f, false, "PRAGMA foreign_keys = OFF", "INSERT INTO ad_revenue_params VALUES (999, 0, 'k', 'v')"));

        // The database itself is intact here. The lengths 20 and 10 are too short even for the
        // header of a -wal (32 bytes) or a -journal (28 bytes).
        foreach (var (suffix, length) in new[] { ("-wal", 8192), ("-wal", 20), ("-shm", 32768), ("-shm", 100), ("-journal", 4096), ("-journal", 10) })
            yield return ($"random bytes as its {suffix} ({length})", f =>
            {
                File.WriteAllBytes(Path.Combine(f, Db), Template.Value);
                File.WriteAllBytes(Path.Combine(f, Db + suffix), RandomBytes(length));
            }
            );
        yield return ("a -wal without its file", f => File.WriteAllBytes(Path.Combine(f, Db + "-wal"), RandomBytes(4096)));

        // These are the five names that Places lists, so Found covers whichever one is replaced.
        foreach (var place in new[] { Db, Db + "-wal", Db + "-shm", Db + "-journal", Db + ".new" })
        {
            yield return ($"{place} is a folder", f => NotAFile(f, place, p =>
            {
                Directory.CreateDirectory(p);
                File.WriteAllText(Path.Combine(p, "note.txt"), "left here by hand");
            }));
            // The target's parent folder is missing too, so writing through the link cannot create
            // the file.
            yield return ($"{place} is a dangling link", f => NotAFile(f, place, p => File.CreateSymbolicLink(p, Path.Combine(f, "gone", "nowhere"))));
            yield return ($"{place} is a link to a folder", f => NotAFile(f, place, p =>
            {
                Directory.CreateDirectory(Path.Combine(f, "elsewhere"));
                File.CreateSymbolicLink(p, Path.Combine(f, "elsewhere"));
            }));
            yield return ($"{place} is a link loop", f => NotAFile(f, place, p =>
            {
                File.CreateSymbolicLink(p, Path.Combine(f, "partner"));
                File.CreateSymbolicLink(Path.Combine(f, "partner"), p);
            }));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundTelemetryFileNeverStopsRecordingAndWhatWasFoundIsKept(string name)
    {
        using var folder = new TelemetryFolder();
        All[name](folder.Path);
        var found = Found(folder.Path);
        var log = new LogCapture();

        using (var database = TelemetryDatabase.Open(folder.Path, log.Logger))
        {
            Assert.False(database.IsInMemory, log.All);
            new LocalAnalyticsService(database, log.Logger).LogEvent("after");
            Assert.True(database.Flush(TimeSpan.FromSeconds(10)), $"{name}: the writer did not get the event out");
        }
        Assert.Empty(log.At(LogLevel.Error));
        Assert.DoesNotContain(log.At(LogLevel.Warning), w => w.Contains("cannot hold", StringComparison.Ordinal));
        var rows = folder.Query("SELECT name FROM events WHERE name = 'after'");
        // Exactly one row: a lost event and one written twice both fail.
        Assert.Single(rows);

        // Once the log says something was wrong, everything that is gone from its place or changed there is kept aside as it was.
        var warnings = log.At(LogLevel.Warning).ToList();
        var now = Found(folder.Path);
        var aside = Directory.GetFileSystemEntries(folder.Path, Db + ".damaged-*").Select(Describe).ToHashSet();
        foreach (var (place, what) in found)
        {
            // A truncated file was "file of 99 bytes, ..." before; if its place now holds a larger
            // one, that old text must be among the entries kept aside. An emptied place gives null
            // and counts as changed.
            if (warnings.Count == 0 || now.GetValueOrDefault(place) == what) continue;
            Assert.True(aside.Contains(what), $"{name}: {place} ({what}) was not kept; log: {string.Join(" | ", warnings)}");
        }
        // Every line names where what it moved went, and that place holds it.
        foreach (var line in warnings.Where(w => w.Contains("moved to", StringComparison.Ordinal) || w.Contains("kept them as", StringComparison.Ordinal)))
            Assert.Contains(Directory.GetFileSystemEntries(folder.Path, Db + ".damaged-*"), p => line.Contains(p, StringComparison.Ordinal) || line.Contains(Path.GetFileName(p), StringComparison.Ordinal));

        var again = new LogCapture();
        using (var reopened = TelemetryDatabase.Open(folder.Path, again.Logger)) Assert.False(reopened.IsInMemory);
        Assert.Empty(again.At(LogLevel.Warning));
    }

    /// <summary>
    /// Applies the change to a copy and cuts afterwards; a length beyond the end gives the whole
    /// file.
    /// </summary>
    private static void Write(string folder, Action<byte[]> change, int? length = null)
    {
        var bytes = Template.Value.ToArray();
        change(bytes);
        File.WriteAllBytes(Path.Combine(folder, Db), length is { } n ? bytes[..Math.Min(n, bytes.Length)] : bytes);
    }

    private static void Sql(string folder, bool fresh, params string[] statements)
    {
        var path = Path.Combine(folder, Db);
        if (!fresh) File.WriteAllBytes(path, Template.Value);
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// A sound database is put beside the odd entry, unless the entry takes the database's own
    /// name, which must then be free for it.
    /// </summary>
    private static void NotAFile(string folder, string place, Action<string> make)
    {
        if (place != Db) File.WriteAllBytes(Path.Combine(folder, Db), Template.Value);
        make(Path.Combine(folder, place));
    }

    /// <summary>
    /// The length is also the seed, so equal lengths give equal bytes on each run.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static readonly string[] Places = ["", "-wal", "-shm", "-journal", ".new"];

    /// <summary>
    /// A place counts if it exists or is a link, so a link is noticed whatever its target is.
    /// </summary>
    private static Dictionary<string, string> Found(string folder) =>
        Places.Select(s => Db + s)
            .Where(n => Path.Exists(Path.Combine(folder, n)) || new FileInfo(Path.Combine(folder, n)).LinkTarget is not null)
            .ToDictionary(n => n, n => Describe(Path.Combine(folder, n)));

    /// <summary>
    /// Turns an entry into text that can be compared across names. Links are tested first, so a
    /// link to a folder is described by its target. Folder entries are sorted because listing order
    /// is not guaranteed, and files are told apart by length and the first 8 bytes of their
    /// SHA-256.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "link to " + target;
        if (Directory.Exists(path)) return "folder of " + string.Join(", ", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        return File.Exists(path) ? $"file of {info.Length} bytes, {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))[..16]}" : "nothing";
    }
}
