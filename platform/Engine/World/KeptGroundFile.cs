using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using DigSite.Common.Files;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.World;

/// <summary>
/// <c>terrain.db</c> beside the progress store: the dig site's changed chunks, the list of chunks it should
/// hold, the edit count they are as of and the generated field they are stored against. A file of its own, so
/// the progress file keeps exactly its own schema.
/// </summary>
/// <remarks>
/// Schema: <c>meta(key, value)</c> with 'site' (the generated field's fingerprint), 'edits' (every edit up to it
/// is kept), 'over' (1 when the file was started over ground a heights record had shaped, 0 over the generated
/// ground: then every chunk it does not list is the generated one), 'chunks' and 'manifest' (how many rows the
/// manifest holds and a sum over them, so a manifest that lost or gained a row is known); <c>chunks(cx, cy, cz, data)</c>, one kept chunk per row, its bytes proving
/// its place, form, contents and the edit it is as of; <c>manifest(cx, cy, cz, edits)</c>, the chunks the file
/// should hold and the edit each is as of, so a row that went missing, came back from an older copy or appeared
/// from nowhere is known; <c>set_aside(cx, cy, cz, data, reason, at)</c> for rows that could not be used, which
/// are moved there rather than dropped. <c>application_id</c> marks the file as ours and <c>user_version</c> is
/// its format version. One connection in defensive mode, write-ahead log, full sync; the worker folds the log
/// back into the file whenever it grows past a few hundred kilobytes.
/// </remarks>
internal sealed class KeptGroundFile : IDisposable
{
    public const string FileName = "terrain.db";

    /// <summary>"DGTG": a Dig Site ground file.</summary>
    public const long ApplicationId = 0x44475447;
    public const long FormatVersion = 2;

    /// <summary>The first releases' format: chunks without a manifest, in a shallower grid. Brought forward once.</summary>
    public const long FirstFormatVersion = 1;

    /// <summary>More edits than any game makes: a larger count in a file is damage, and counting on from it cannot overflow.</summary>
    public const long MaxEdits = 1L << 40;

    /// <summary>The log is folded into the file once it is this long, so it stays a small multiple of one batch.</summary>
    public const long WalLimit = 256 * 1024;

    /// <summary>
    /// Pages of the file: small, so a batch rewrites little more than its chunks themselves (a chunk's kept form
    /// runs over a few pages; the manifest and the count each change one).
    /// </summary>
    public const int PageSize = 1024;

    private const string MetaSql = "CREATE TABLE meta(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)";
    private const string ChunksSql = "CREATE TABLE chunks(cx INTEGER NOT NULL, cy INTEGER NOT NULL, cz INTEGER NOT NULL, data BLOB NOT NULL, PRIMARY KEY (cx, cy, cz))";
    private const string ManifestSql = "CREATE TABLE manifest(cx INTEGER NOT NULL, cy INTEGER NOT NULL, cz INTEGER NOT NULL, edits INTEGER NOT NULL, PRIMARY KEY (cx, cy, cz)) WITHOUT ROWID";
    private const string SetAsideSql = "CREATE TABLE set_aside(cx, cy, cz, data, reason TEXT NOT NULL, at TEXT NOT NULL)";

    private static readonly (string, string, string?)[] Schema =
    [
        ("table", "chunks", ChunksSql), ("table", "manifest", ManifestSql), ("table", "meta", MetaSql), ("table", "set_aside", SetAsideSql),
        ("index", "sqlite_autoindex_chunks_1", null), ("index", "sqlite_autoindex_meta_1", null),
    ];

    // The first releases' file: the same meta, chunks and set_aside, no manifest.
    private static readonly (string, string, string?)[] FirstSchema =
    [
        ("table", "chunks", ChunksSql), ("table", "meta", MetaSql), ("table", "set_aside", SetAsideSql),
        ("index", "sqlite_autoindex_chunks_1", null), ("index", "sqlite_autoindex_meta_1", null),
    ];

    private readonly SqliteConnection connection;
    private readonly DatabaseFiles files;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand upsertManifest;
    private readonly SqliteCommand setMeta;
    private readonly SqliteParameter cx, cy, cz, data, mx, my, mz, medits, metaKey, metaValue;
    private readonly Dictionary<(int X, int Y, int Z), long> manifest;
    private ulong digest;
    private bool keptCopy;

    private KeptGroundFile(SqliteConnection connection, DatabaseFiles files, long storedEdits, Dictionary<(int, int, int), long> manifest)
    {
        this.connection = connection;
        this.files = files;
        StoredEdits = storedEdits;
        this.manifest = manifest;
        foreach (var ((x, y, z), w) in manifest) digest += EntryHash(x, y, z, w);
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO chunks(cx, cy, cz, data) VALUES ($cx, $cy, $cz, $data) ON CONFLICT(cx, cy, cz) DO UPDATE SET data = excluded.data";
        cx = upsert.Parameters.Add("$cx", SqliteType.Integer);
        cy = upsert.Parameters.Add("$cy", SqliteType.Integer);
        cz = upsert.Parameters.Add("$cz", SqliteType.Integer);
        data = upsert.Parameters.Add("$data", SqliteType.Blob);
        upsertManifest = connection.CreateCommand();
        upsertManifest.CommandText = "INSERT INTO manifest(cx, cy, cz, edits) VALUES ($cx, $cy, $cz, $edits) ON CONFLICT(cx, cy, cz) DO UPDATE SET edits = excluded.edits";
        mx = upsertManifest.Parameters.Add("$cx", SqliteType.Integer);
        my = upsertManifest.Parameters.Add("$cy", SqliteType.Integer);
        mz = upsertManifest.Parameters.Add("$cz", SqliteType.Integer);
        medits = upsertManifest.Parameters.Add("$edits", SqliteType.Integer);
        setMeta = connection.CreateCommand();
        setMeta.CommandText = "UPDATE meta SET value = $value WHERE key = $key";
        metaKey = setMeta.Parameters.Add("$key", SqliteType.Text);
        metaValue = setMeta.Parameters.Add("$value", SqliteType.Integer);
    }

    public string Path => files.DbPath;

    /// <summary>The edit count stored with the chunks when the file was opened.</summary>
    public long StoredEdits { get; }

    /// <summary>Bytes of the write-ahead log now (0 when there is none).</summary>
    public long WalBytes => File.Exists(Path + SideFileCheck.Wal) ? new FileInfo(Path + SideFileCheck.Wal).Length : 0;

    public enum Outcome
    {
        /// <summary>The file was sound and is in use.</summary>
        Opened,

        /// <summary>There was none: a fresh one was made.</summary>
        Created,

        /// <summary>The file was damaged: it was moved aside, what could be read of it was taken, and a fresh file holds that.</summary>
        Replaced,

        /// <summary>A file of the first releases: moved aside as it was, and its chunks brought into a fresh file.</summary>
        Upgraded,

        /// <summary>A sound file kept for another generated field (another landscape or generation): moved aside, nothing of it used.</summary>
        Refused,
    }

    /// <summary>One stored row of the chunk table, as found.</summary>
    public readonly record struct Row(long RowId, object X, object Y, object Z, object Data);

    /// <summary>
    /// What the file held: its rows, the manifest (null when it cannot be trusted, with why), the edit count, and
    /// for a file of the first releases how many chunks up its ground goes. <see cref="Notes"/> are things set
    /// aside on the way, each worth a log line.
    /// </summary>
    public sealed record Contents(
        KeptGroundFile File, Outcome Outcome, string Problem, IReadOnlyList<Row> Rows, IReadOnlyDictionary<(int X, int Y, int Z), long>? Manifest,
        string? ManifestProblem, long Edits, int ChunksUp, string? MovedTo, IReadOnlyList<string> Notes, bool OverRecord = true);

    /// <summary>
    /// Opens the file in <paramref name="folder"/> for the generated field <paramref name="site"/>, creating it when
    /// there is none. Whatever is found wrong is kept, never deleted: things that are not files where the file, its
    /// side files or its temporary name go are renamed aside, side files the database could not use are kept aside
    /// beside a copy of the file, and a damaged file is moved aside with its side files after every row that
    /// can still be read is taken from it. Null when the folder cannot be used, with why in <paramref name="problem"/>.
    /// </summary>
    /// <param name="overRecord">Whether a heights record shaped the field before this opening: a fresh file says so of itself.</param>
    public static Contents? Open(string folder, string site, IReadOnlyList<(string Site, int ChunksUp)> earlier, bool overRecord, Func<DateTime> utcNow, out string problem)
    {
        var files = new DatabaseFiles(folder, FileName, utcNow);
        var notes = new List<string>();
        problem = "";
        try
        {
            var kind = OwnedEntry.Classify(files.DbPath);
            var kept = files.SetAsideUnusableSideFiles();
            if (kept is not null) notes.Add($"the database could not use {kept.What}; kept them as {string.Join(", ", kept.Suffixes.Select(s => System.IO.Path.GetFileName(kept.Target) + s))}");
            if (kind is not (EntryKind.File or EntryKind.Missing))
                return Recover(files, site, $"{FileName} is {OwnedEntry.Describe(kind)}", kept, notes, salvage: false);
            if (kind == EntryKind.Missing)
            {
                CreateFresh(files, site, overRecord, notes);
                var created = TryOpen(files, site, out _) ?? throw new InvalidOperationException("a fresh ground file could not be opened");
                created.StartWriting();
                // Side files found without their file may have held digging: that cannot be known, and is said.
                return kept is null
                    ? new Contents(created, Outcome.Created, "", [], new Dictionary<(int, int, int), long>(), null, 0, 0, null, notes, overRecord)
                    : new Contents(created, Outcome.Created, "", [], null, $"only side files were found, without the file they belong to", 0, 0, kept.Target, notes, overRecord);
            }

            var present = DatabaseFiles.SideSuffixes.Where(x => OwnedEntry.Classify(files.DbPath + x) != EntryKind.Missing).ToArray();
            var found = Examine(files, site, earlier, out var opened, out var damage);
            if (opened is null) RemoveMadeWhileExamining(files, present);
            if (opened is not null)
            {
                if (kept is not null) files.CopyBesideKept(kept);
                opened.StartWriting();
                return found! with { File = opened, MovedTo = kept?.Target, Notes = notes };
            }
            if (found is { Outcome: Outcome.Upgraded or Outcome.Refused })
            {
                var movedTo = MoveAsideAs(files, kept, found.Outcome == Outcome.Upgraded ? ".before-upgrade-" : ".damaged-");
                // The first releases loaded no heights record under kept ground: what lies outside their chunks is not known to be generated.
                CreateFresh(files, site, overRecord: found.Outcome == Outcome.Upgraded || overRecord, notes);
                var fresh = TryOpen(files, site, out _) ?? throw new InvalidOperationException("a fresh ground file could not be opened");
                fresh.StartWriting();
                return found with { File = fresh, MovedTo = movedTo, Notes = notes, OverRecord = true };
            }
            return Recover(files, site, damage, kept, notes, salvage: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e is SqliteException s ? $"{SafeSqlite.Explain(s)}: {e.Message}" : e.Message;
            return null;
        }
    }

    // Examining a file in write-ahead mode makes an empty log and an index beside it: they were not found there and
    // hold nothing, so they do not go aside with it.
    private static void RemoveMadeWhileExamining(DatabaseFiles files, string[] present)
    {
        foreach (var suffix in DatabaseFiles.SideSuffixes.Except(present))
        {
            var path = files.DbPath + suffix;
            if (OwnedEntry.Classify(path) == EntryKind.File && (suffix == SideFileCheck.Shm || new FileInfo(path).Length == 0)) File.Delete(path);
        }
    }

    // The damaged file and its side files go aside as they were; every row of it that can be read is taken along.
    private static Contents Recover(DatabaseFiles files, string site, string damage, KeptSideFiles? kept, List<string> notes, bool salvage)
    {
        var movedTo = files.MoveAside(kept);
        var (rows, manifest, manifestProblem, edits, over) = salvage ? Salvage(movedTo, files) : ([], null, "the file could not be read", 0L, true);
        // Unless the damaged file still says so, what lies outside the chunks taken along is not known to be generated ground.
        CreateFresh(files, site, overRecord: over || manifest is null, notes);
        var fresh = TryOpen(files, site, out var why) ?? throw new InvalidOperationException($"a fresh ground file could not be opened ({why})");
        fresh.StartWriting();
        return new Contents(fresh, Outcome.Replaced, damage, rows, manifest, manifestProblem, edits, 0, movedTo, notes, OverRecord: over || manifest is null);
    }

    private static string MoveAsideAs(DatabaseFiles files, KeptSideFiles? kept, string infix)
    {
        if (infix == ".damaged-") return files.MoveAside(kept);
        var target = OwnedEntry.FreeName(files.Folder, FileName + infix + files.Stamp(), DatabaseFiles.SideSuffixes);
        OwnedEntry.Move(files.DbPath, target);
        foreach (var suffix in DatabaseFiles.SideSuffixes)
        {
            if (OwnedEntry.Classify(files.DbPath + suffix) != EntryKind.Missing) OwnedEntry.Move(files.DbPath + suffix, target + suffix);
        }
        return target;
    }

    /// <summary>
    /// Reads a file that is in place without writing to it. A sound file of this format for this site comes back
    /// open (<paramref name="opened"/>) with its contents; a first-release file or one of another site comes back
    /// as contents to bring forward or to refuse, not open; anything else is damage, said in <paramref name="damage"/>.
    /// </summary>
    private static Contents? Examine(DatabaseFiles files, string site, IReadOnlyList<(string Site, int ChunksUp)> earlier, out KeptGroundFile? opened, out string damage)
    {
        opened = null;
        damage = "";
        // The file is always created whole, so an empty one has lost its contents.
        if (new FileInfo(files.DbPath).Length == 0)
        {
            damage = "the file is empty";
            return null;
        }
        SqliteConnection? connection = null;
        try
        {
            connection = SafeSqlite.Open(files.DbPath, SqliteOpenMode.ReadWrite);
            // A damaged file is moved aside exactly as it was found: closing it must not fold its log in.
            SafeSqlite.SetCheckpointOnClose(connection, false);
            var appId = Convert.ToInt64(SafeSqlite.Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            if (appId != ApplicationId) return Damaged(ref connection, out damage, $"it is not a Dig Site ground file (application id 0x{appId:X8})");
            var version = Convert.ToInt64(SafeSqlite.Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version is not (FormatVersion or FirstFormatVersion)) return Damaged(ref connection, out damage, $"it has the format version {version}, not {FormatVersion}");
            if (SafeSqlite.SchemaProblem(connection, version == FormatVersion ? Schema : FirstSchema) is { } schema) return Damaged(ref connection, out damage, schema);
            var integrity = SafeSqlite.IntegrityCheck(connection);
            if (integrity != "ok") return Damaged(ref connection, out damage, $"its integrity check failed: {integrity}");
            if (MetaProblem(connection, out var storedSite, out var edits, out var count, out var sum, out var over) is { } meta) return Damaged(ref connection, out damage, meta);

            var rows = ReadRows(connection, out var readFailed);
            if (readFailed is not null) return Damaged(ref connection, out damage, readFailed);
            if (version == FirstFormatVersion)
            {
                var match = earlier.FirstOrDefault(e => e.Site == storedSite);
                connection.Dispose();
                connection = null;
                if (match.Site is null)
                    return new Contents(null!, Outcome.Refused, $"it was kept by an earlier release for another dig site ({SafeSqlite.Shorten(storedSite)})", [], null, null, 0, 0, null, []);
                return new Contents(null!, Outcome.Upgraded, "", rows, null, "an earlier release kept no list of its chunks", edits, match.ChunksUp, null, []);
            }
            if (storedSite != site)
            {
                connection.Dispose();
                connection = null;
                return new Contents(null!, Outcome.Refused, $"it was kept against another generated dig site ({SafeSqlite.Shorten(storedSite)}; this one is {site})", [], null, null, 0, 0, null, []);
            }
            var manifest = ReadManifest(connection, count, sum, out var manifestProblem);
            // SQLite quietly opens a file it may not write read-only; every write would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1) throw new InvalidOperationException($"{files.DbPath} is read-only");
            opened = new KeptGroundFile(connection, files, edits, manifestProblem is null ? manifest : []);
            connection = null;
            return new Contents(opened, Outcome.Opened, "", rows, manifestProblem is null ? manifest : null, manifestProblem, edits, 0, null, [], over);
        }
        catch (SqliteException e) when (SafeSqlite.IsDamage(e))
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

    private static Contents? Damaged(ref SqliteConnection? connection, out string damage, string why)
    {
        connection?.Dispose();
        connection = null;
        damage = why;
        return null;
    }

    // The meta values, each in its range: a site text, an edit count no game exceeds, a row count, a flag.
    private static string? MetaProblem(SqliteConnection connection, out string site, out long edits, out long count, out long sum, out bool over)
    {
        site = "";
        edits = count = sum = 0;
        over = true;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, value FROM meta";
            using var reader = command.ExecuteReader();
            while (reader.Read()) values[reader.GetString(0)] = reader.GetValue(1);
        }
        if (!values.TryGetValue("site", out var s) || s is not string text) return "its dig site is missing or not text";
        site = text;
        if (!values.TryGetValue("edits", out var e) || e is not long n || n < 0 || n > MaxEdits) return $"its edit count is missing or out of range ({Show(e)})";
        edits = n;
        // The first releases kept no manifest, and no count of it.
        if (!values.ContainsKey("chunks") && !values.ContainsKey("manifest")) return values.Count == 2 ? null : "its meta table holds unknown entries";
        if (!values.TryGetValue("chunks", out var c) || c is not long rows || rows < 0 || rows > int.MaxValue) return $"its chunk count is missing or out of range ({Show(c)})";
        count = rows;
        if (!values.TryGetValue("manifest", out var m) || m is not long check) return $"its manifest sum is missing or not a number ({Show(m)})";
        sum = check;
        if (!values.TryGetValue("over", out var o) || o is not (0L or 1L)) return $"whether it was started over a heights record is missing or not 0 or 1 ({Show(o)})";
        over = o is 1L;
        return values.Count == 5 ? null : "its meta table holds unknown entries";
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => $"'{SafeSqlite.Shorten(s)}'",
        byte[] b => $"{b.Length} bytes",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    private static List<Row> ReadRows(SqliteConnection connection, out string? failed)
    {
        failed = null;
        var rows = new List<Row>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rowid, cx, cy, cz, data FROM chunks";
            using var reader = command.ExecuteReader();
            while (reader.Read()) rows.Add(new Row(reader.GetInt64(0), reader.GetValue(1), reader.GetValue(2), reader.GetValue(3), reader.GetValue(4)));
        }
        catch (SqliteException e) when (SafeSqlite.IsDamage(e))
        {
            failed = $"its chunks could not be read: {e.Message}";
        }
        return rows;
    }

    // The manifest's rows, trusted only when their count and sum are the ones meta keeps.
    private static Dictionary<(int, int, int), long> ReadManifest(SqliteConnection connection, long count, long sum, out string? problem)
    {
        problem = null;
        var found = new Dictionary<(int, int, int), long>();
        ulong total = 0;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT cx, cy, cz, edits FROM manifest";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not long x || reader.GetValue(1) is not long y || reader.GetValue(2) is not long z || reader.GetValue(3) is not long w
                    || x is < 0 or > int.MaxValue || y is < 0 or > int.MaxValue || z is < 0 or > int.MaxValue || w is < 0 or > MaxEdits)
                {
                    problem = "a manifest row is not a chunk and an edit count";
                    continue;
                }
                found[((int)x, (int)y, (int)z)] = w;
                total += EntryHash((int)x, (int)y, (int)z, w);
            }
        }
        catch (SqliteException e) when (SafeSqlite.IsDamage(e))
        {
            problem = $"the manifest could not be read: {e.Message}";
        }
        if (problem is null && (found.Count != count || unchecked((long)total) != sum))
            problem = $"the manifest holds {found.Count} rows where the file counts {count}, or they do not add up to its sum";
        return found;
    }

    /// <summary>
    /// What can still be read of a damaged file, from a copy of it (and its log) so that it stays as it was
    /// found: the chunk rows (each proves itself when decoded), the manifest when it still adds up, the edit count
    /// when it is still in range (else the highest any row claims is used by the caller).
    /// </summary>
    private static (List<Row>, Dictionary<(int, int, int), long>?, string?, long, bool) Salvage(string damaged, DatabaseFiles files)
    {
        var rows = new List<Row>();
        Dictionary<(int, int, int), long>? manifest = null;
        string? manifestProblem = "the damaged file's manifest could not be read";
        long edits = -1;
        var overRecord = true;
        if (OwnedEntry.Classify(damaged) != EntryKind.File) return (rows, null, manifestProblem, edits, overRecord);
        var scratch = files.FreshTemp(".salvage-tmp", out _);
        try
        {
            OwnedEntry.CopyDurably(damaged, scratch);
            if (OwnedEntry.Classify(damaged + SideFileCheck.Wal) == EntryKind.File) File.Copy(damaged + SideFileCheck.Wal, scratch + SideFileCheck.Wal);
            using var connection = SafeSqlite.Open(scratch, SqliteOpenMode.ReadWrite);
            SafeSqlite.SetCheckpointOnClose(connection, false);
            ReadRowsStepping(connection, rows);
            try
            {
                if (MetaProblem(connection, out _, out var e, out var count, out var sum, out var over) is null)
                {
                    edits = e;
                    var found = ReadManifest(connection, count, sum, out manifestProblem);
                    if (manifestProblem is null) (manifest, overRecord) = (found, over);
                }
            }
            catch (SqliteException)
            {
                // The meta or manifest pages are gone: the rows speak for themselves.
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Whatever was read before the file gave out is kept.
        }
        finally
        {
            foreach (var suffix in DatabaseFiles.SideSuffixes.Prepend(""))
            {
                try { OwnedEntry.DeleteOwnTemp(scratch + suffix); }
                catch (IOException) { }
            }
        }
        return (rows, manifest, manifestProblem, edits, overRecord);
    }

    // Every readable row in rowid order, stepping over pages that cannot be read.
    private static void ReadRowsStepping(SqliteConnection connection, List<Row> rows)
    {
        long after = long.MinValue, step = 1;
        while (true)
        {
            var before = after;
            var failed = false;
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT rowid, cx, cy, cz, data FROM chunks WHERE rowid > $after ORDER BY rowid";
                command.Parameters.AddWithValue("$after", after);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    after = reader.GetInt64(0);
                    rows.Add(new Row(after, reader.GetValue(1), reader.GetValue(2), reader.GetValue(3), reader.GetValue(4)));
                }
            }
            catch (SqliteException)
            {
                failed = true;
            }
            if (!failed) return;
            if (after > before) step = 1;
            var resumed = false;
            while (step > 0 && after <= long.MaxValue - step)
            {
                var from = after + step;
                step *= 2;
                try
                {
                    using var probe = connection.CreateCommand();
                    probe.CommandText = "SELECT rowid, data FROM chunks WHERE rowid >= $from ORDER BY rowid LIMIT 1";
                    probe.Parameters.AddWithValue("$from", from);
                    using var reader = probe.ExecuteReader();
                    if (reader.Read()) _ = reader.GetValue(1);
                }
                catch (SqliteException)
                {
                    continue;
                }
                after = from - 1;
                resumed = true;
                break;
            }
            if (!resumed) return;
        }
    }

    /// <summary>Null when the file is damaged or not the ground of this dig site; then why, in <paramref name="damage"/>.</summary>
    private static KeptGroundFile? TryOpen(DatabaseFiles files, string site, out string damage)
    {
        var contents = Examine(files, site, [], out var opened, out damage);
        if (opened is null && contents is not null) damage = contents.Problem;
        return opened;
    }

    // After the file is known to be sound: durable writes, and checkpoints only where the worker asks for them.
    private void StartWriting()
    {
        var mode = Convert.ToString(SafeSqlite.Scalar(connection, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the file cannot be switched to write-ahead logging (mode {mode})");
        SafeSqlite.Execute(connection, "PRAGMA synchronous=FULL");
        SafeSqlite.Execute(connection, "PRAGMA wal_autocheckpoint=0");
        SafeSqlite.SetCheckpointOnClose(connection, true);
    }

    /// <summary>Builds an empty file under a temporary name and renames it into place, so it is whole or absent.</summary>
    private static void CreateFresh(DatabaseFiles files, string site, bool overRecord, List<string> notes)
    {
        var temp = files.FreshTemp(".new", out var note);
        if (note is not null) notes.Add(note);
        using (var connection = SafeSqlite.Open(temp, SqliteOpenMode.ReadWriteCreate))
        {
            SafeSqlite.Execute(connection, $"PRAGMA page_size = {PageSize.ToString(CultureInfo.InvariantCulture)}");
            var mode = Convert.ToString(SafeSqlite.Scalar(connection, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) throw new InvalidOperationException($"a fresh ground file cannot use write-ahead logging (mode {mode})");
            SafeSqlite.Execute(connection, "PRAGMA synchronous=FULL");
            using var transaction = connection.BeginTransaction();
            SafeSqlite.Execute(connection, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}");
            SafeSqlite.Execute(connection, $"PRAGMA user_version = {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
            SafeSqlite.Execute(connection, MetaSql);
            SafeSqlite.Execute(connection, ChunksSql);
            SafeSqlite.Execute(connection, ManifestSql);
            SafeSqlite.Execute(connection, SetAsideSql);
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "INSERT INTO meta(key, value) VALUES ('site', $site), ('edits', 0), ('over', $over), ('chunks', 0), ('manifest', 0)";
                command.Parameters.AddWithValue("$site", site);
                command.Parameters.AddWithValue("$over", overRecord ? 1 : 0);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        File.Move(temp, files.DbPath);
    }

    /// <summary>
    /// Before the first change to a file found with rows it could not use: a byte-for-byte copy of it and its side
    /// files, once. Returns the copy's path, or null when it was made before.
    /// </summary>
    public string? KeepCopyOnce()
    {
        if (keptCopy) return null;
        keptCopy = true;
        // The copy must hold what the log holds too: fold nothing in, copy both as they are.
        return files.KeepCopy();
    }

    /// <summary>
    /// Moves rows that could not be used into <c>set_aside</c>, with the reason, and makes the manifest list
    /// exactly <paramref name="held"/> (the chunks the file now holds, each with its edit), in one transaction.
    /// With <paramref name="overRecord"/> the file stops vouching that the chunks it does not hold are generated ground.
    /// </summary>
    public void Repair(IReadOnlyList<(Row Row, string Reason)> refused, IReadOnlyDictionary<(int X, int Y, int Z), long> held, bool overRecord)
    {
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
        using (var clear = connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM manifest";
            clear.ExecuteNonQuery();
        }
        upsertManifest.Transaction = transaction;
        setMeta.Transaction = transaction;
        ulong sum = 0;
        foreach (var ((x, y, z), w) in held)
        {
            BindManifest(x, y, z, w);
            upsertManifest.ExecuteNonQuery();
            sum += EntryHash(x, y, z, w);
        }
        SetMeta("chunks", held.Count);
        SetMeta("manifest", unchecked((long)sum));
        if (overRecord) SetMeta("over", 1);
        transaction.Commit();
        upsertManifest.Transaction = null;
        setMeta.Transaction = null;
        manifest.Clear();
        foreach (var (k, w) in held) manifest[k] = w;
        digest = sum;
    }

    /// <summary>From now on the file no longer vouches that the chunks it does not hold are generated ground.</summary>
    public void MarkOverRecord()
    {
        SetMeta("over", 1);
    }

    /// <summary>
    /// Writes the chunks (each as of its own edit), their manifest rows and the edit count they hold in one
    /// transaction: all of it is kept, or none. Then folds the log into the file when it has grown long.
    /// </summary>
    public void Write(IEnumerable<KeyValuePair<(int X, int Y, int Z), (byte[] Bytes, long Edits)>> chunks, long editCount)
    {
        var entries = chunks.ToArray();
        var sum = digest;
        var count = manifest.Count;
        using (var transaction = connection.BeginTransaction())
        {
            upsert.Transaction = transaction;
            upsertManifest.Transaction = transaction;
            setMeta.Transaction = transaction;
            try
            {
                foreach (var (at, (bytes, w)) in entries)
                {
                    cx.Value = at.X;
                    cy.Value = at.Y;
                    cz.Value = at.Z;
                    data.Value = bytes;
                    upsert.ExecuteNonQuery();
                    BindManifest(at.X, at.Y, at.Z, w);
                    upsertManifest.ExecuteNonQuery();
                    if (manifest.TryGetValue(at, out var old)) sum -= EntryHash(at.X, at.Y, at.Z, old);
                    else count++;
                    sum += EntryHash(at.X, at.Y, at.Z, w);
                }
                SetMeta("chunks", count);
                SetMeta("manifest", unchecked((long)sum));
                SetMeta("edits", editCount);
                transaction.Commit();
            }
            finally
            {
                upsert.Transaction = null;
                upsertManifest.Transaction = null;
                setMeta.Transaction = null;
            }
        }
        foreach (var (at, (_, w)) in entries) manifest[at] = w;
        digest = sum;
        if (WalBytes > WalLimit) Checkpoint();
    }

    /// <summary>Folds the log into the file and cuts it back to nothing; false when that could not be done now (the log stays safe).</summary>
    public bool Checkpoint()
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = command.ExecuteReader();
            return reader.Read() && reader.GetInt64(0) == 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private void BindManifest(int x, int y, int z, long w)
    {
        mx.Value = x;
        my.Value = y;
        mz.Value = z;
        medits.Value = w;
    }

    private void SetMeta(string key, long value)
    {
        metaKey.Value = key;
        metaValue.Value = value;
        setMeta.ExecuteNonQuery();
    }

    // One manifest row's share of the sum meta keeps: a sum, so that a batch changes it by its own rows alone.
    private static ulong EntryHash(int x, int y, int z, long edits)
    {
        Span<byte> bytes = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, x);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], y);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], z);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[12..], edits);
        return XxHash3.HashToUInt64(bytes);
    }

    /// <summary>Makes every later write fail the way a folder that became read-only does (tests).</summary>
    internal void RefuseWrites(bool refuse) => SafeSqlite.Execute(connection, refuse ? "PRAGMA query_only = 1" : "PRAGMA query_only = 0");

    public void Dispose()
    {
        upsert.Dispose();
        upsertManifest.Dispose();
        setMeta.Dispose();
        try { Checkpoint(); }
        finally { connection.Dispose(); }
    }
}
