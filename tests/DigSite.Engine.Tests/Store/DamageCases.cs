/*
 * Builds a catalogue of damaged or odd save folders, each a named recipe that a test can look up
 * in All and apply to an empty folder. Build yields the cases through small factories (Truncate,
 * Flip, Companion, Sql, NotAFile), which also set what the store is expected to do. Nothing
 * touches the disk until Apply runs with a folder and a StoreTemplate, whose Db holds the bytes of
 * a sound save. Recipes that alter those bytes work on a copy, so one template can serve many
 * cases.
 */
using System.Buffers.Binary;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// One way a save folder can be found. <see cref="MustRecover"/>: the file must be taken for damage.
/// <see cref="Foreign"/>: entries that the store did not make and must keep aside exactly as they were.
/// </summary>
public sealed record DamageCase(string Name, Action<string, StoreTemplate> Apply, bool MustRecover = false, string[]? Foreign = null)
{
    public const string Db = "progress.db";
    public const string Lock = "progress.lock";

    /// <summary>
    /// A record would otherwise print all its members; the bare name is also the key in All.
    /// </summary>
    public override string ToString() => Name;

    /// <summary>
    /// Names must be unique: ToDictionary throws on a duplicate, which would make the whole type
    /// fail to initialise.
    /// </summary>
    public static IReadOnlyDictionary<string, DamageCase> All { get; } = Build().ToDictionary(c => c.Name);

    private static IEnumerable<DamageCase> Build()
    {
        // Truncations at fixed offsets, either side of page boundaries and inside pages.
        int[] fixedLengths = [1, 16, 99, 100, 101, 511, 512, 1024, 2048, 4095, 4096, 4097, 6144];
        // These cases demand recovery, so the template must be longer than each length; a greater
        // length is capped and would leave the save whole.
        foreach (var length in fixedLengths) yield return Truncate($"truncated to {length} bytes", _ => length);
        for (var page = 2; page <= 12; page++)
        {
            // The lambdas run after the loop has ended and a for variable is shared by all of
            // them, so without this copy each would see page 13.
            var p = page;
            yield return Truncate($"truncated 1 byte before page {p + 1}", _ => p * StoreTemplate.PageSize - 1);
            yield return Truncate($"truncated 1 byte into page {p + 1}", _ => p * StoreTemplate.PageSize + 1);
            // Keeps p - 1 whole pages and 2048 bytes of page p.
            yield return Truncate($"truncated in the middle of page {p}", _ => (p - 1) * StoreTemplate.PageSize + 2048);
        }
        yield return Truncate("truncated by its last byte", n => n - 1);
        yield return Truncate("truncated to half", n => n / 2);
        yield return Truncate("truncated to nothing", _ => 0);

        // Every byte of the header, inverted.
        for (var offset = 0; offset < 100; offset++)
        {
            // Copied for the same reason as the page number above. MustRecover stays false, so
            // these cases do not claim that a changed header byte has to count as damage.
            var at = offset;
            yield return Flip($"header byte {at} inverted", _ => (at, 0xFF));
        }

        // Bytes inside the pages, chosen by a fixed seed, and bytes inside the stored values themselves.
        for (var i = 0; i < 60; i++)
        {
            var index = i;
            yield return Flip($"page byte #{index} flipped", t =>
            {
                // Seeding by index gives the same offset and mask on each run for the same
                // template. Offsets start at 100, after the header, and the mask is never 0, so
                // the byte does change.
                var random = new Random(1400 + index);
                return (random.Next(100, t.Db.Length), random.Next(1, 256));
            });
        }
        // Lands on the third byte before the bracket that closes the list. Mask 0x01 turns a digit
        // into its neighbour, such as '4' into '5', so the text may still parse and only its
        // content is wrong.
        yield return Flip("a byte inside the terrain record flipped", t => (t.OffsetOf("],\"width\":80") - 3, 0x01), mustRecover: true);
        yield return Flip("a byte at the start of the terrain record flipped", t => (t.OffsetOf("{\"heightData\":[") + 16, 0x01), mustRecover: true);
        // Mask 0x20 switches the case of an ASCII letter: here the 's' of "aus" becomes 'S', which
        // is still valid text.
        yield return Flip("a byte inside a stored text flipped", t => (t.OffsetOf("aus der Grube") + 2, 0x20), mustRecover: true);
        yield return Flip("a byte inside a key flipped", t => (t.OffsetOf("SelectedSkybox") + 3, 0x20), mustRecover: true);

        // The page size in the header made wrong (1 stands for 65536).
        foreach (var raw in new ushort[] { 0, 1, 3, 256, 512, 1024, 2048, 8192, 16384, 32768, 65535 })
            yield return new DamageCase($"page size field {raw}", (f, t) =>
            {
                // Copied first, since writing into t.Db would spoil the template for later cases.
                var bytes = t.Db.ToArray();
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(16), raw);
                File.WriteAllBytes(Path.Combine(f, Db), bytes);
            });

        // Side files that the database cannot use, beside a sound save.
        yield return Companion("random bytes as its -wal", "-wal", _ => Random(11, 4096 + 32));
        yield return Companion("a -wal shorter than its header", "-wal", _ => Random(12, 20));
        // The checksum is computed over the changed version, so the version is the only thing
        // wrong.
        yield return Companion("a -wal with a header of another version", "-wal", _ => WalHeader(version: 3007001));
        yield return Companion("a -wal whose header checksum is wrong", "-wal", _ => WalHeader(breakChecksum: true));
        yield return Companion("a -wal of 0xFF bytes", "-wal", _ => Enumerable.Repeat((byte)0xFF, 8192).ToArray());
        yield return Companion("random bytes as its -shm", "-shm", _ => Random(13, 32768));
        yield return Companion("a -shm shorter than its header", "-shm", _ => Random(14, 100));
        yield return Companion("random bytes as its -journal", "-journal", _ => Random(15, 4096));
        yield return Companion("a short -journal", "-journal", _ => Random(16, 10));
        yield return new DamageCase("garbage -wal, -shm and -journal together", (f, t) =>
        {
            File.WriteAllBytes(Path.Combine(f, Db), t.Db);
            File.WriteAllBytes(Path.Combine(f, Db + "-wal"), Random(17, 8192));
            File.WriteAllBytes(Path.Combine(f, Db + "-shm"), Random(18, 32768));
            File.WriteAllBytes(Path.Combine(f, Db + "-journal"), Random(19, 512));
        }, Foreign: [Db + "-wal", Db + "-shm", Db + "-journal"]);

        // Schema objects the store never makes.
        yield return Sql("a trigger that wipes the prefs on a write", "CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END");
        yield return Sql("a trigger that drops new keys", "CREATE TRIGGER keep_out BEFORE INSERT ON prefs BEGIN SELECT RAISE(IGNORE); END");
        yield return Sql("a view", "CREATE VIEW rich AS SELECT key FROM prefs WHERE key = 'Coins'");
        yield return Sql("an extra table", "CREATE TABLE notes(text TEXT)", "INSERT INTO notes VALUES ('hello')");
        yield return Sql("an extra index", "CREATE INDEX by_value ON prefs(value)");
        yield return Sql("statistics tables", "ANALYZE");
        // With writable_schema on, the UPDATE edits the stored table definition as text and leaves
        // the rows alone.
        yield return Sql("the prefs table with its checks taken away",
            "PRAGMA writable_schema = ON",
            "UPDATE sqlite_schema SET sql = replace(sql, ' CHECK (type IN (''int'',''float'',''string''))', '') WHERE name = 'prefs'",
            "PRAGMA writable_schema = OFF");

        // Stored values changed without the store.
        yield return Sql("a value changed behind the store", "UPDATE prefs SET value = 999999 WHERE key = 'Coins'");
        yield return Sql("a key renamed behind the store", "UPDATE prefs SET key = 'coins' WHERE key = 'Coins'");
        yield return Sql("a type changed behind the store", "UPDATE prefs SET type = 'float', value = 1234.0 WHERE key = 'Coins'");
        // The new row borrows the checksum of the Coins row, so it has one, but one made for
        // another key and value.
        yield return Sql("a row added behind the store", "INSERT INTO prefs SELECT 'Shovel6', 'int', 1, checksum FROM prefs WHERE key = 'Coins'");

        // Things that are not files where the save, its side files or its lock go.
        foreach (var place in new[] { Db, Db + "-wal", Db + "-shm", Db + "-journal", Lock })
        {
            yield return NotAFile(place, "a folder", p =>
            {
                Directory.CreateDirectory(p);
                // The note makes the folder non-empty, so a plain directory delete would fail, and
                // gives it content to be kept.
                File.WriteAllText(Path.Combine(p, "note.txt"), "left here by hand");
            });
            // The target's parent folder is missing too, so creating a file through the link fails
            // as well.
            yield return NotAFile(place, "a dangling link", p => File.CreateSymbolicLink(p, Path.Combine(Path.GetDirectoryName(p)!, "gone", "nowhere")));
            yield return NotAFile(place, "a link to a folder", p =>
            {
                var target = Path.Combine(Path.GetDirectoryName(p)!, "somewhere-else");
                Directory.CreateDirectory(target);
                File.CreateSymbolicLink(p, target);
            });
            // Each link points to the other, so following either never reaches a file.
            yield return NotAFile(place, "a link loop", p =>
            {
                var partner = Path.Combine(Path.GetDirectoryName(p)!, "loop-partner");
                File.CreateSymbolicLink(p, partner);
                File.CreateSymbolicLink(partner, p);
            });
        }

        // A link to a real file keeps working.
        yield return new DamageCase("the save is a link to a real file", (f, t) =>
        {
            var real = Path.Combine(f, "kept-elsewhere.db");
            File.WriteAllBytes(real, t.Db);
            File.CreateSymbolicLink(Path.Combine(f, Db), real);
        });
        yield return new DamageCase("the lock is a link to a real file", (f, t) =>
        {
            // Only the lock is unusual here; with neither flag set, the case expects no recovery
            // and nothing kept aside.
            File.WriteAllBytes(Path.Combine(f, Db), t.Db);
            File.WriteAllText(Path.Combine(f, "lock-elsewhere"), "");
            File.CreateSymbolicLink(Path.Combine(f, Lock), Path.Combine(f, "lock-elsewhere"));
        });
    }

    private static DamageCase Truncate(string name, Func<int, int> length) => new(name, (f, t) =>
        File.WriteAllBytes(Path.Combine(f, Db), t.Db.AsSpan(0, Math.Min(length(t.Db.Length), t.Db.Length)).ToArray()),
        MustRecover: true);

    /// <summary>
    /// The position is worked out when the case is applied, because it depends on the template. XOR
    /// changes just the bits set in the mask, so a mask of 0 would leave the save sound.
    /// </summary>
    private static DamageCase Flip(string name, Func<StoreTemplate, (int Offset, int Mask)> where, bool mustRecover = false) => new(name, (f, t) =>
    {
        var bytes = t.Db.ToArray();
        var (offset, mask) = where(t);
        bytes[offset] ^= (byte)mask;
        File.WriteAllBytes(Path.Combine(f, Db), bytes);
    }, mustRecover);

    /// <summary>
    /// The save itself is sound, so recovery is not demanded; only the side file is listed as
    /// foreign and has to survive unchanged.
    /// </summary>
    private static DamageCase Companion(string name, string suffix, Func<StoreTemplate, byte[]> bytes) => new(name, (f, t) =>
    {
        File.WriteAllBytes(Path.Combine(f, Db), t.Db);
        File.WriteAllBytes(Path.Combine(f, Db + suffix), bytes(t));
    }, Foreign: [Db + suffix]);

    /// <summary>
    /// Writes the sound save first and then runs the statements on it, so the result is a working
    /// database with content that the store did not write.
    /// </summary>
    private static DamageCase Sql(string name, params string[] statements) => new(name, (f, t) =>
    {
        var db = Path.Combine(f, Db);
        File.WriteAllBytes(db, t.Db);
        StoreFile.Execute(db, statements);
    }, MustRecover: true);

    /// <summary>
    /// When the save's own place is taken, no database is written, as the path must be free for
    /// make, and recovery is demanded. Elsewhere a sound save lies beside the odd entry. Either way
    /// the entry must be kept aside.
    /// </summary>
    private static DamageCase NotAFile(string place, string kind, Action<string> make) => new($"{kind} in place of {place}", (f, t) =>
    {
        if (place != Db) File.WriteAllBytes(Path.Combine(f, Db), t.Db);
        make(Path.Combine(f, place));
    }, MustRecover: place == Db, Foreign: [place]);

    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A write-ahead log header with no frames: as the database writes it, or broken in one way.</summary>
    private static byte[] WalHeader(uint version = 3007000, bool breakChecksum = false)
    {
        var header = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x377F0682);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), StoreTemplate.PageSize);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), 0x12345678);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), 0x9ABCDEF0);
        // The log's own checksum: little-endian words for this magic number.
        uint s0 = 0, s1 = 0;
        // Covers the first 24 bytes in three rounds of two words. Each sum feeds the other and s1
        // uses the s0 just updated, so the two lines cannot be swapped.
        for (var i = 0; i < 24; i += 8)
        {
            s0 += BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i)) + s1;
            s1 += BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i + 4)) + s0;
        }
        // Flipping the lowest bit of the first sum is enough to break the match, while the rest of
        // the header stays as it should be.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(24), breakChecksum ? s0 ^ 1 : s0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(28), s1);
        return header;
    }
}
