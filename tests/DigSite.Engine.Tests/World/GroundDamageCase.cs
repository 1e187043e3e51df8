/*
 * Lists the ways a kept ground file can be damaged, each as a named action that writes the damaged
 * files into a folder. Build yields the cases, and All runs it once and keeps the result. Most
 * cases come from four helpers, which edit the file's bytes, edit a crash's log, run SQL on a
 * sound copy, or put something else where a file belongs. Every action starts from the byte arrays
 * of a GroundTemplate and needs a folder that exists and holds nothing from another case, since
 * links cannot be made over existing names. The two flags tell the caller which outcomes to
 * accept.
 */
using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// One way <c>terrain.db</c> can be found. <see cref="MustLose"/>: the damage certainly costs dug chunks, which
/// must then show the record's ground and be told. <see cref="AllowOlder"/>: a chunk may also show an older kept
/// state of itself (the file is an older copy, and the record has no word on what lies under the surface).
/// </summary>
public sealed record GroundDamageCase(string Name, Action<string, GroundTemplate> Apply, bool MustLose = false, bool AllowOlder = false)
{
    public const string Db = KeptGround.FileName;

    /// <summary>
    /// A record's own text would print every property, the delegate included; the name alone tells
    /// which case is meant.
    /// </summary>
    public override string ToString() => Name;

    public static IReadOnlyList<GroundDamageCase> All { get; } = Build().ToArray();

    private static IEnumerable<GroundDamageCase> Build()
    {
        // Bytes inverted through the whole file, at offsets in a page's header, its cells and its end.
        const int spots = 16;
        // Ten offsets times sixteen spots make 160 cases. Every offset must be smaller than the
        // page size, or the byte would fall in the following page.
        foreach (var offset in new[] { 0, 5, 8, 12, 100, 300, 500, 700, 900, 1000 })
            for (var spot = 0; spot < spots; spot++)
            {
                // The action runs after the loop has moved on, and a for variable is shared by all
                // its closures. Without this copy each action could see 16 and index past the end
                // of the file.
                var s = spot;
                yield return Bytes($"byte {offset} of the page {s + 1}/{spots} of the way in inverted", t => t.Db, b =>
                {
                    // Spreads the spots evenly over the pages: with 40 pages, spot 5 gives 40 * 5
                    // / 16 = page 12, counted from 0. Spot 0 is the page with the file's header,
                    // and in a file of fewer than 16 pages several spots share a page.
                    var page = (long)(b.Length / GroundTemplate.PageSize) * s / spots;
                    b[page * GroundTemplate.PageSize + offset] ^= 0xFF;
                });
            }

        // Truncations.
        yield return Bytes("truncated to nothing", t => t.Db, _ => { }, cut: _ => 0);
        // The lengths sit just below, on and above 1024, then at larger sizes. One longer than the
        // file leaves it whole, because Bytes clamps the cut.
        foreach (var length in new[] { 1, 100, 1023, 1024, 1025, 4096, 8192, 12288 })
            yield return Bytes($"truncated to {length} bytes", t => t.Db, _ => { }, cut: _ => length);
        yield return Bytes("truncated to half", t => t.Db, _ => { }, cut: n => n / 2);
        yield return Bytes("truncated by its last byte", t => t.Db, _ => { }, cut: n => n - 1);
        // Unlike the cut of one byte, this leaves only whole pages, so the file's length by itself
        // looks regular.
        yield return Bytes("truncated by its last page", t => t.Db, _ => { }, cut: n => n - GroundTemplate.PageSize);

        // Whole files that are not this dig site's kept ground.
        yield return Bytes("random bytes", t => t.Db, b => new Random(3).NextBytes(b));
        // SQLite opens a file of no bytes as a new, empty database, so opening it gives no error
        // to go by.
        yield return new GroundDamageCase("an empty file", (f, _) => File.WriteAllBytes(Path.Combine(f, Db), []), MustLose: true);
        // The table has the name the game uses but other columns, so finding a chunks table is not
        // enough to recognise the file.
        yield return new GroundDamageCase("another program's database", (f, _) => StoreFile.Execute(Path.Combine(f, Db), "CREATE TABLE chunks(x, y)"), MustLose: true);
        yield return new GroundDamageCase("the kept ground of other hills", (f, t) => File.WriteAllBytes(Path.Combine(f, Db), t.OtherSiteDb), MustLose: true);
        // SQLite keeps the application id in bytes 68 to 71 of the header, high byte first.
        yield return Bytes("the header's application id changed", t => t.Db, b => b[68] ^= 0x01);
        // Byte 63 is the low byte of user_version, which is 2 in a file of today's form. This case
        // and the next set it to 1 and 3.
        yield return Bytes("the header's format version made the first releases'", t => t.Db, b => b[63] = 1);
        yield return Bytes("the header's format version made an unknown one", t => t.Db, b => b[63] = 3);
        // Bytes 16 and 17 hold the page size, high byte first, so only the high byte is changed
        // here.
        yield return Bytes("the header's page size made wrong", t => t.Db, b => b[16] = 0x02);

        // Rows changed behind the game: places, forms, contents.
        for (var k = 0; k < 4; k++)
        {
            // A piece of SQL, worked out when the statement runs: the row at position k by rowid,
            // counted from 0. With too few rows it is NULL, and the statement then matches
            // nothing.
            var row = $"(SELECT rowid FROM chunks ORDER BY rowid LIMIT 1 OFFSET {k})";
            // SQLite has no exclusive-or operator, so the flip is (c | bit) - (c & bit): bit 1 of
            // 2 gives 3 - 0 = 3, and of 3 gives 3 - 1 = 2. OR REPLACE lets the moved row take a
            // place that is already held, whose own row is then dropped.
            foreach (var (column, bit) in new[] { ("cx", 1), ("cy", 1), ("cz", 1), ("cx", 2), ("cz", 2) })
                yield return Sql($"row {k}: bit {bit} of its {column} flipped", $"UPDATE OR REPLACE chunks SET {column} = ({column} | {bit}) - ({column} & {bit}) WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} deleted", $"DELETE FROM chunks WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} truncated", $"UPDATE chunks SET data = substr(data, 1, length(data) / 2) WHERE rowid = {row}", mustLose: true);
            // The || operator gives text in SQLite, so the cast is needed to keep the value a
            // blob; otherwise this would repeat the text case below.
            yield return Sql($"row {k} with a byte too many", $"UPDATE chunks SET data = CAST(data || x'00' AS BLOB) WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} as an empty blob", $"UPDATE chunks SET data = x'' WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} as text", $"UPDATE chunks SET data = 'ground' WHERE rowid = {row}", mustLose: true);
            // This and the next one are complete values with the wrong ground in them, differing
            // only in the third byte. Both begin with 02, where the older format has 01.
            yield return Sql($"row {k} made uniform solid ground", $"UPDATE chunks SET data = CAST(x'020081' || zeroblob(16) AS BLOB) WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} made uniform air", $"UPDATE chunks SET data = CAST(x'02007F' || zeroblob(16) AS BLOB) WHERE rowid = {row}", mustLose: true);
            yield return Sql($"row {k} with the first format's version byte", $"UPDATE chunks SET data = CAST(x'01' || substr(data, 2) AS BLOB) WHERE rowid = {row}", mustLose: true);
            // substr counts from 1, so this puts zero in the fourth byte and keeps the length. It
            // damages the row only if that byte was not zero before.
            yield return Sql($"row {k} with its edit count changed", $"UPDATE chunks SET data = CAST(substr(data, 1, 3) || x'00' || substr(data, 5) AS BLOB) WHERE rowid = {row}", mustLose: true);
            // Only row k changes: it takes the data of the next row, which keeps its own, so one
            // chunk's data stands at two places. A next row must exist, or the value would be NULL
            // in a column that forbids it.
            yield return Sql($"row {k} and the next one swapped",
                $"UPDATE chunks SET data = (SELECT data FROM chunks WHERE rowid = (SELECT rowid FROM chunks WHERE rowid > {row} ORDER BY rowid LIMIT 1)) WHERE rowid = {row}", mustLose: true);
            yield return Sql($"the manifest row of row {k} deleted",
                $"DELETE FROM manifest WHERE (cx, cy, cz) = (SELECT cx, cy, cz FROM chunks WHERE rowid = {row})");
            // The manifest row goes first because its place is looked up through the chunk row. In
            // the other order the lookup would find the following row instead.
            yield return Sql($"row {k} and its manifest row deleted",
                $"DELETE FROM manifest WHERE (cx, cy, cz) = (SELECT cx, cy, cz FROM chunks WHERE rowid = {row})", $"DELETE FROM chunks WHERE rowid = {row}");
            yield return Sql($"the manifest's edit of row {k} changed",
                $"UPDATE manifest SET edits = edits - 1 WHERE (cx, cy, cz) = (SELECT cx, cy, cz FROM chunks WHERE rowid = {row})", mustLose: true);
            // k from 0 to 3 gives z from 3 to 0. If the place is already held, NOT EXISTS makes
            // the insert do nothing, so no chunk's row is doubled.
            yield return Sql($"row {k} copied to a free place", $"INSERT INTO chunks(cx, cy, cz, data) SELECT 3, 2, 3 - {k}, data FROM chunks WHERE rowid = {row} AND NOT EXISTS (SELECT 1 FROM chunks WHERE cx = 3 AND cy = 2 AND cz = 3 - {k})");
            yield return new GroundDamageCase($"row {k} put back as the first visit kept it", (f, t) =>
            {
                var path = Path.Combine(f, Db);
                File.WriteAllBytes(path, t.Db);
                var older = Path.Combine(f, "older.db");
                File.WriteAllBytes(older, t.FirstVisitDb);
                // An attached database belongs to one connection, so all three statements go in a
                // single call. The join counts only chunks held by both files with different data;
                // k therefore never picks a chunk that would be put back unchanged, and past the
                // last of them nothing is updated.
                StoreFile.Execute(path, $"ATTACH '{older}' AS older",
                    $"UPDATE chunks SET data = (SELECT o.data FROM older.chunks o WHERE o.cx = chunks.cx AND o.cy = chunks.cy AND o.cz = chunks.cz) " +
                    $"WHERE rowid = (SELECT c.rowid FROM chunks c JOIN older.chunks o USING (cx, cy, cz) WHERE o.data <> c.data ORDER BY c.rowid LIMIT 1 OFFSET {k})",
                    "DETACH older");
                // Leaves the folder with only the damaged file, as the other cases do. The DETACH
                // above has let go of this one by then.
                File.Delete(older);
            });
        }
        yield return Sql("every row deleted", "DELETE FROM chunks", mustLose: true);
        yield return Sql("the manifest emptied", "DELETE FROM manifest");
        yield return Sql("every row and the manifest deleted", "DELETE FROM chunks", "DELETE FROM manifest", mustLose: true);
        yield return Sql("a row outside the site added", "INSERT INTO chunks(cx, cy, cz, data) VALUES (4, 0, 1, x'020081')");
        yield return Sql("a row with coordinates that are not numbers added", "INSERT INTO chunks(cx, cy, cz, data) VALUES ('a', 0, 0, x'020081')");
        yield return Sql("a manifest row for a chunk the file never held", "INSERT INTO manifest VALUES (0, 0, 0, 3)");

        // The meta table's values out of their ranges.
        foreach (var (what, value) in new[] { ("the largest count there is", "9223372036854775807"), ("one past any game's", $"{KeptGroundFile.MaxEdits + 1}"), ("negative", "-1"), ("text", "'many'"), ("a fraction", "2.5") })
            yield return Sql($"the edit count {what}", $"UPDATE meta SET value = {value} WHERE key = 'edits'");
        yield return Sql("the edit count deleted", "DELETE FROM meta WHERE key = 'edits'");
        // The count then contradicts the edit numbers kept with the chunks themselves, which the
        // case relies on being above 5.
        yield return Sql("the edit count lowered below the rows'", "UPDATE meta SET value = 5 WHERE key = 'edits'", mustLose: true);
        yield return Sql("the site changed", "UPDATE meta SET value = 'elsewhere' WHERE key = 'site'", mustLose: true);
        yield return Sql("the chunk count changed", "UPDATE meta SET value = value + 1 WHERE key = 'chunks'");
        yield return Sql("the manifest sum changed", "UPDATE meta SET value = value + 1 WHERE key = 'manifest'");
        yield return Sql("an unknown meta entry", "INSERT INTO meta VALUES ('owner', 'someone')");

        // Schema objects the game never makes, and its own taken away.
        yield return Sql("a trigger that empties the chunks", "CREATE TRIGGER wipe AFTER INSERT ON chunks BEGIN DELETE FROM chunks; END");
        // The triggers do nothing while the file is only read. This one makes a later UPDATE of
        // the manifest fail, and the one above empties the chunks upon the next insert.
        yield return Sql("a trigger on the manifest", "CREATE TRIGGER stall BEFORE UPDATE ON manifest BEGIN SELECT RAISE(ABORT, 'no'); END");
        yield return Sql("a view", "CREATE VIEW deep AS SELECT * FROM chunks WHERE cy = 0");
        yield return Sql("an extra index", "CREATE INDEX by_height ON chunks(cy)");
        yield return Sql("an extra table", "CREATE TABLE notes(text)", "INSERT INTO notes VALUES ('hello')");
        yield return Sql("the manifest dropped", "DROP TABLE manifest");
        yield return Sql("the set_aside table dropped", "DROP TABLE set_aside");
        // writable_schema allows the stored table definition to be edited as text, with the rows
        // left as they are. replace changes nothing unless the phrase matches exactly, so it must
        // follow the wording of the real definition.
        yield return Sql("the chunks table's definition changed",
            ["PRAGMA writable_schema = ON", "UPDATE sqlite_schema SET sql = replace(sql, 'data BLOB NOT NULL', 'data BLOB') WHERE name = 'chunks'", "PRAGMA writable_schema = OFF"], false);

        // A crash's file and log: sound, and then damaged in the log.
        yield return Crash("a crash's file and log", _ => { });
        for (var frame = 0; frame < 6; frame++)
        {
            // Copied for the same reason as the spot above, as At runs later. In a log of 10
            // frames, f = 0 gives index 9 and f = 5 gives index 4, each after the log's 32-byte
            // header; a shorter log falls back to its first frame.
            var f = frame;
            // A frame is its 24-byte header and a page; counted from the end, so every case damages a frame there is.
            int At(byte[] w) => 32 + Math.Max((w.Length - 32) / (GroundTemplate.PageSize + 24) - 1 - f, 0) * (GroundTemplate.PageSize + 24);
            // Byte 4 of a frame's header lies in the part that its checksum covers. SQLite replays
            // a log only up to the first frame that fails its check, so the frames after it are
            // lost too.
            yield return Crash($"a crash's log, frame {f} from the end with its header damaged", w => w[At(w) + 4] ^= 0xFF);
            // The 24 skips the frame's header, so the byte is number 500 of the page itself, which
            // the same checksum covers.
            yield return Crash($"a crash's log, frame {f} from the end with its page damaged", w => w[At(w) + 24 + 500] ^= 0xFF);
        }
        yield return Crash("a crash's log cut in half", _ => { }, cut: n => n / 2);
        // Byte 10 lies in the log header's page size, under the header's own checksum, so the
        // whole log is void and not just a frame of it.
        yield return Crash("a crash's log with a damaged header", w => w[10] ^= 0xFF);
        yield return new GroundDamageCase("a crash's file without its log", (f, t) => File.WriteAllBytes(Path.Combine(f, Db), t.CrashedDb), AllowOlder: true);
        yield return new GroundDamageCase("a crash's log without its file", (f, t) => File.WriteAllBytes(Path.Combine(f, Db + "-wal"), t.CrashedWal), MustLose: true);

        // Side files beside a sound file that the database cannot use.
        foreach (var (suffix, length) in new[] { ("-wal", 8192), ("-wal", 20), ("-shm", 32768), ("-shm", 100), ("-journal", 4096), ("-journal", 10) })
            yield return new GroundDamageCase($"random bytes as its {suffix} ({length})", (f, t) =>
            {
                File.WriteAllBytes(Path.Combine(f, Db), t.Db);
                File.WriteAllBytes(Path.Combine(f, Db + suffix), Random(length));
            });

        // Things that are not files where the file, its side files and its temporary name go.
        foreach (var place in new[] { Db, Db + "-wal", Db + "-shm", Db + "-journal", Db + ".new" })
        {
            // Only the file's own name costs ground, because NotAFile then writes no sound file.
            // At the other places a sound one lies beside the obstacle.
            var lose = place == Db;
            // The note inside keeps the folder from being removed by a delete that is not
            // recursive.
            yield return NotAFile(place, "a folder", p =>
            {
                Directory.CreateDirectory(p);
                File.WriteAllText(Path.Combine(p, "note.txt"), "left here by hand");
            }, lose);
            yield return NotAFile(place, "a dangling link", p => File.CreateSymbolicLink(p, Path.Combine(Path.GetDirectoryName(p)!, "gone", "nowhere")), lose);
            yield return NotAFile(place, "a link to a folder", p =>
            {
                var target = Path.Combine(Path.GetDirectoryName(p)!, "somewhere-else");
                Directory.CreateDirectory(target);
                File.CreateSymbolicLink(p, target);
            }, lose);
            // Each link points to the other, so following either never reaches a file. The first
            // can be made before its target exists.
            yield return NotAFile(place, "a link loop", p =>
            {
                var partner = Path.Combine(Path.GetDirectoryName(p)!, "loop-partner");
                File.CreateSymbolicLink(p, partner);
                File.CreateSymbolicLink(partner, p);
            }, lose);
        }

        // An older copy of the whole file: sound, but behind the record.
        yield return new GroundDamageCase("the first visit's file in place of the last", (f, t) => File.WriteAllBytes(Path.Combine(f, Db), t.FirstVisitDb), AllowOlder: true);
    }

    /// <summary>
    /// Works on a copy, since the template's array serves many cases. The change comes before the
    /// cut, so it sees the full length. Neither flag is set: a changed byte may or may not touch a
    /// dug chunk.
    /// </summary>
    private static GroundDamageCase Bytes(string name, Func<GroundTemplate, byte[]> source, Action<byte[]> change, Func<int, int>? cut = null) =>
        new(name, (f, t) =>
        {
            var bytes = source(t).ToArray();
            change(bytes);
            if (cut is not null) bytes = bytes[..Math.Clamp(cut(bytes.Length), 0, bytes.Length)];
            File.WriteAllBytes(Path.Combine(f, Db), bytes);
        });

    /// <summary>
    /// The file always stays as the crash left it, and only the log is changed. The cut is not
    /// clamped here, so it must stay between 0 and the log's length.
    /// </summary>
    private static GroundDamageCase Crash(string name, Action<byte[]> change, Func<int, int>? cut = null) =>
        new(name, (f, t) =>
        {
            File.WriteAllBytes(Path.Combine(f, Db), t.CrashedDb);
            var wal = t.CrashedWal.ToArray();
            change(wal);
            if (cut is not null) wal = wal[..cut(wal.Length)];
            File.WriteAllBytes(Path.Combine(f, Db + "-wal"), wal);
        }, AllowOlder: true);

    private static GroundDamageCase Sql(string name, string sql, bool mustLose = false) => Sql(name, [sql], mustLose);

    private static GroundDamageCase Sql(string name, string first, string second, bool mustLose = false) => Sql(name, [first, second], mustLose);

    /// <summary>
    /// Statements run in the order given, on a fresh copy of the sound file, so damage does not add
    /// up from case to case.
    /// </summary>
    private static GroundDamageCase Sql(string name, string[] statements, bool mustLose) =>
        new(name, (f, t) =>
        {
            var path = Path.Combine(f, Db);
            File.WriteAllBytes(path, t.Db);
            StoreFile.Execute(path, statements);
        }, MustLose: mustLose);

    private static GroundDamageCase NotAFile(string place, string what, Action<string> make, bool mustLose) =>
        new($"{place} is {what}", (f, t) =>
        {
            // At Db itself nothing is written first, as make could not put a folder or link where
            // a file already stands.
            if (place != Db) File.WriteAllBytes(Path.Combine(f, Db), t.Db);
            make(Path.Combine(f, place));
        }, MustLose: mustLose);

    /// <summary>
    /// Seeded by the length, so a case writes the same bytes in every run.
    /// </summary>
    private static byte[] Random(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
