using System.Globalization;
using DigSite.Engine.Store;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.World;

/// <summary>
/// <c>terrain.db</c> beside the progress store: the dig site's changed chunks, the edit count they hold and
/// the dig site they belong to. A file of its own, so the progress file keeps exactly its own schema.
/// </summary>
/// <remarks>
/// Schema: <c>meta(key, value)</c> with 'site' (the generated field's fingerprint) and 'edits';
/// <c>chunks(cx, cy, cz, data)</c>, one kept chunk per row; <c>set_aside(cx, cy, cz, data, reason, at)</c>
/// for rows that could not be read, which are moved there rather than dropped. <c>application_id</c> marks the
/// file as ours and <c>user_version</c> is its format version. One connection, write-ahead log, full sync.
/// </remarks>
internal sealed class KeptGroundFile : IDisposable
{
    public const string FileName = "terrain.db";

    /// <summary>"DGTG": a Dig Site ground file.</summary>
    public const long ApplicationId = 0x44475447;
    public const long FormatVersion = 1;

    private const string DamagedInfix = ".damaged-";
    private static readonly string[] SideSuffixes = ["-wal", "-shm"];
    private static readonly string[] Tables = ["chunks", "meta", "set_aside"];

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand setEdits;
    private readonly SqliteParameter cx, cy, cz, data, edits;

    private KeptGroundFile(SqliteConnection connection, string path, long storedEdits)
    {
        this.connection = connection;
        Path = path;
        StoredEdits = storedEdits;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO chunks(cx, cy, cz, data) VALUES ($cx, $cy, $cz, $data) " +
                             "ON CONFLICT(cx, cy, cz) DO UPDATE SET data = excluded.data";
        cx = upsert.Parameters.Add("$cx", SqliteType.Integer);
        cy = upsert.Parameters.Add("$cy", SqliteType.Integer);
        cz = upsert.Parameters.Add("$cz", SqliteType.Integer);
        data = upsert.Parameters.Add("$data", SqliteType.Blob);
        setEdits = connection.CreateCommand();
        setEdits.CommandText = "UPDATE meta SET value = $edits WHERE key = 'edits'";
        edits = setEdits.Parameters.Add("$edits", SqliteType.Integer);
    }

    public string Path { get; }

    /// <summary>The edit count stored with the chunks when the file was opened.</summary>
    public long StoredEdits { get; }

    public enum Outcome { Opened, Created, Replaced, Unusable }

    /// <summary>
    /// Opens the file for the dig site <paramref name="site"/>, creating it when there is none. A file that is
    /// damaged, not ours, of another format version or of another dig site is moved aside (never deleted) and a
    /// fresh one takes its place; <paramref name="problem"/> then says why and where it went. A file that
    /// cannot be opened or written for any other reason leaves the ground unkept this time (null).
    /// </summary>
    public static KeptGroundFile? Open(string folder, string site, out Outcome outcome, out string problem)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        problem = "";
        try
        {
            var fresh = !File.Exists(path);
            if (fresh) CreateFresh(path, site);
            var opened = TryOpen(path, site, out var damage);
            if (opened is not null)
            {
                outcome = fresh ? Outcome.Created : Outcome.Opened;
                return opened;
            }
            var movedTo = MoveAside(path);
            problem = $"{damage}; moved it with its -wal and -shm to {System.IO.Path.GetFileName(movedTo)}";
            CreateFresh(path, site);
            opened = TryOpen(path, site, out damage) ?? throw new InvalidOperationException($"a fresh ground file could not be opened ({damage})");
            outcome = Outcome.Replaced;
            return opened;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            outcome = Outcome.Unusable;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Null when the file is damaged or not the ground of this dig site; then why, in <paramref name="damage"/>.</summary>
    private static KeptGroundFile? TryOpen(string path, string site, out string damage)
    {
        damage = "";
        // The file is always created whole, so an empty one has lost its contents.
        if (new FileInfo(path).Length == 0)
        {
            damage = "the file is empty";
            return null;
        }
        SqliteConnection? connection = null;
        try
        {
            connection = StoreDatabase.Open(path, SqliteOpenMode.ReadWrite);
            // A damaged file is moved aside exactly as it was found: closing it must not fold its log in.
            StoreDatabase.SetCheckpointOnClose(connection, false);
            var why = Check(connection, site, out var storedEdits);
            if (why is not null)
            {
                connection.Dispose();
                damage = why;
                return null;
            }
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new InvalidOperationException($"{path} is read-only");
            StoreDatabase.UseDurableWal(connection);
            StoreDatabase.SetCheckpointOnClose(connection, true);
            return new KeptGroundFile(connection, path, storedEdits);
        }
        catch (SqliteException e) when (StoreDatabase.IsDamage(e))
        {
            connection?.Dispose();
            damage = e.Message;
            return null;
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    private static string? Check(SqliteConnection connection, string site, out long storedEdits)
    {
        storedEdits = 0;
        var appId = Convert.ToInt64(StoreDatabase.Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId) return $"it is not a Dig Site ground file (application id 0x{appId:X8})";
        var version = Convert.ToInt64(StoreDatabase.Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version != FormatVersion) return $"it has the format version {version}, not {FormatVersion}";
        var quick = Convert.ToString(StoreDatabase.Scalar(connection, "PRAGMA quick_check(3)"), CultureInfo.InvariantCulture);
        if (quick != "ok") return $"its quick check failed: {quick}";

        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        if (!tables.SequenceEqual(Tables)) return $"it holds the tables [{string.Join(", ", tables)}] instead of [{string.Join(", ", Tables)}]";

        var storedSite = StoreDatabase.Scalar(connection, "SELECT value FROM meta WHERE key = 'site'") as string;
        if (storedSite != site) return $"it was kept for another dig site ({storedSite ?? "none"}, this one is {site})";
        if (StoreDatabase.Scalar(connection, "SELECT value FROM meta WHERE key = 'edits'") is not long count || count < 0)
            return "its edit count is missing or not a count";
        storedEdits = count;
        return null;
    }

    /// <summary>Builds an empty file under a temporary name and renames it into place, so it is whole or absent.</summary>
    private static void CreateFresh(string path, string site)
    {
        var temp = path + ".new";
        StoreDatabase.DeleteWithSideFiles(temp);
        using (var connection = StoreDatabase.Open(temp, SqliteOpenMode.ReadWriteCreate))
        {
            StoreDatabase.UseDurableWal(connection);
            using var transaction = connection.BeginTransaction();
            StoreDatabase.Execute(connection, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}");
            StoreDatabase.Execute(connection, $"PRAGMA user_version = {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
            StoreDatabase.Execute(connection, "CREATE TABLE meta(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
            StoreDatabase.Execute(connection, "CREATE TABLE chunks(cx INTEGER NOT NULL, cy INTEGER NOT NULL, cz INTEGER NOT NULL, data BLOB NOT NULL, PRIMARY KEY (cx, cy, cz))");
            StoreDatabase.Execute(connection, "CREATE TABLE set_aside(cx, cy, cz, data, reason TEXT NOT NULL, at TEXT NOT NULL)");
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "INSERT INTO meta(key, value) VALUES ('site', $site), ('edits', 0)";
                command.Parameters.AddWithValue("$site", site);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        File.Move(temp, path);
    }

    /// <summary>Moves the file and its side files aside under one free damaged name; returns the new path.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + DamagedInfix + stamp;
        for (var n = 2; File.Exists(target) || SideSuffixes.Any(s => File.Exists(target + s)); n++)
            target = path + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        foreach (var suffix in SideSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    /// <summary>One stored row of the chunk table, as found.</summary>
    public readonly record struct Row(long RowId, object X, object Y, object Z, object Data);

    public List<Row> ReadChunks()
    {
        var rows = new List<Row>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rowid, cx, cy, cz, data FROM chunks";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add(new Row(reader.GetInt64(0), reader.GetValue(1), reader.GetValue(2), reader.GetValue(3), reader.GetValue(4)));
        return rows;
    }

    /// <summary>Moves rows that could not be read into <c>set_aside</c>, with the reason, in one transaction.</summary>
    public void SetAside(IReadOnlyList<(Row Row, string Reason)> refused)
    {
        if (refused.Count == 0) return;
        var at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        using var transaction = connection.BeginTransaction();
        foreach (var (row, reason) in refused)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO set_aside(cx, cy, cz, data, reason, at) SELECT cx, cy, cz, data, $reason, $at FROM chunks WHERE rowid = $id; " +
                                  "DELETE FROM chunks WHERE rowid = $id";
            command.Parameters.AddWithValue("$reason", reason);
            command.Parameters.AddWithValue("$at", at);
            command.Parameters.AddWithValue("$id", row.RowId);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Writes the chunks and the edit count they hold in one transaction: all of it is kept, or none.</summary>
    public void Write(IEnumerable<KeyValuePair<(int X, int Y, int Z), byte[]>> chunks, long editCount)
    {
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        setEdits.Transaction = transaction;
        foreach (var (at, bytes) in chunks)
        {
            cx.Value = at.X;
            cy.Value = at.Y;
            cz.Value = at.Z;
            data.Value = bytes;
            upsert.ExecuteNonQuery();
        }
        edits.Value = editCount;
        setEdits.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>Makes every later write fail the way a folder that became read-only does (tests).</summary>
    internal void RefuseWrites(bool refuse) => StoreDatabase.Execute(connection, refuse ? "PRAGMA query_only = 1" : "PRAGMA query_only = 0");

    public void Dispose()
    {
        upsert.Dispose();
        setEdits.Dispose();
        connection.Dispose();
    }
}
