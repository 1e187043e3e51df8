/*
 * Checks ground stored in the second chunk format against a twin site dug afresh from the same
 * edit script. The first test copies the fixture into a save folder, opens it, digs once more and
 * closes it, then opens the now mixed file again, comparing fields with the twin before and after
 * that dig. The theory takes the bytes of one stored chunk, spoils them in a named way and hands
 * them straight to the codec. Both tests work on a copy, so the fixture in the output folder stays
 * as it was for the next one.
 */
using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;
using DigSite.StoreKill;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// Ground kept in the chunk format before today's (<c>Fixtures/second-format-terrain.db</c>: 400 edits of the kill
/// test's digging on the dig site, kept by that format's own code). It comes back whole as it is, and a chunk is
/// written in today's format the next time a dig changes it, not before.
/// </summary>
public sealed class SecondFormatGroundTests : IDisposable
{
    private const string Fixture = "World/Fixtures/second-format-terrain.db";
    /// <summary>
    /// Has to equal the number of edits the fixture holds: the twin replays script entries 1 to
    /// 400, and entry 401 serves as the next dig.
    /// </summary>
    private const int FixtureEdits = 400;
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, KeptGround.FileName);

    [Fact]
    public void GroundKeptInTheFormatBeforeComesBackWholeAndAChunkTakesTodaysFormWhenItChanges()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, Fixture), FilePath);
        var kept = Versions();
        Assert.True(kept.Count > 20, $"the fixture holds {kept.Count} chunks");
        Assert.All(kept.Values, v => Assert.Equal(ChunkCodec.SecondFormatVersion, v));
        // The seed has to be the one the fixture was dug with, or the twin differs from the
        // restored ground.
        var script = new GroundEditScript(seed: 5);
        using var dug = GroundEditScript.NewDigSite();
        for (var n = 1; n <= FixtureEdits; n++) script[n].ApplyNow(dug);
        // Drains the changes of the first 400 edits, so that the later TakeChanges holds just the
        // chunks reached by edit 401.
        dug.TakeChanges().Release();

        (int, int, int)[] touched;
        using (var t = GroundEditScript.NewDigSite())
        {
            var opened = KeptGround.Open(folder.Path, t, folder.Log.Logger);
            using var ground = opened.Ground!;
            Assert.Equal(KeptGroundLoad.Restored, opened.Load);
            Assert.Null(ground.TakeNotice());
            Assert.Equal(FixtureEdits, t.EditsApplied);
            Assert.Null(t.FieldDifference(dug));
            // Opening rewrote nothing.
            Assert.Equal(kept, Versions());

            // The next dig: the chunks it reaches are written anew, in today's format.
            script[FixtureEdits + 1].ApplyNow(dug);
            var changes = dug.TakeChanges();
            // Positions are copied into an array while the changes are still held, because they
            // are released on the next line.
            touched = [.. changes.Chunks.Select(c => (c.X, c.Y, c.Z))];
            changes.Release();
            script[FixtureEdits + 1].ApplyNow(t);
            // The versions are read from the file below, so the dig has to be on disk first.
            Assert.True(ground.WaitDurable(GroundFixture.Patience));
        }
        Assert.NotEmpty(touched);
        var now = Versions();
        // Checks each row both ways: a touched chunk must have moved to today's format and an
        // untouched one must not have. The assertions around the loop make sure that there are
        // chunks of both kinds.
        foreach (var (at, version) in now)
            Assert.Equal(touched.Contains(at) ? ChunkCodec.FormatVersion : ChunkCodec.SecondFormatVersion, version);
        Assert.Contains(now.Values, v => v == ChunkCodec.SecondFormatVersion);

        // Both formats side by side in one file make the same ground.
        using var again = GroundEditScript.NewDigSite();
        // The body is empty because opening alone loads the ground into the new site; disposing
        // then closes the file.
        using (KeptGround.Open(folder.Path, again, folder.Log.Logger).Ground) { }
        Assert.Null(again.FieldDifference(dug));
        Assert.Empty(folder.Log.Warnings);
    }

    /// <summary>
    /// Each row holds a label, the change made to the bytes and a regular expression for the
    /// reason. Scrambling leaves the header whole, so the body is what fails. The edit count row
    /// flips the lowest bit of the byte at index 3. Relabelled as today's format, the old body may
    /// fail at any of three checks, hence the alternatives.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut in half", b => b[..(b.Length / 2)], "truncated" },
        { "a byte too many", b => [.. b, 0x55], "wrong length" },
        { "scrambled bytes", b => [.. b[..ChunkCodec.HeaderLength], .. b[ChunkCodec.HeaderLength..].Select(x => (byte)(x ^ 0xA5))], "damaged" },
        { "another edit count", b => [.. b[..3], (byte)(b[3] ^ 1), .. b[4..]], "checksum" },
        { "the version of today's format", b => [ChunkCodec.FormatVersion, .. b[1..]], "truncated|wrong length|checksum" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_chunk_of_the_format_before_is_refused_with_the_reason(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, Fixture), FilePath);
        using var t = GroundEditScript.NewDigSite();
        var (x, y, z, bytes) = PaintedRow(FilePath);
        var generated = new sbyte[ChunkState.Volume];
        t.GeneratedChunk(x, y, z, generated);
        var codec = new ChunkCodec();
        // Decodes the unspoiled bytes first, so that the refusal below can come from the spoiling
        // alone.
        Assert.True(codec.TryDecode(bytes, x, y, z, generated, out _, out _, out var sound), sound);

        Assert.False(codec.TryDecode(spoil(bytes), x, y, z, generated, out var chunk, out _, out var problem), damage);
        Assert.Null(chunk);
        Assert.Matches(reason, problem);
    }

    private Dictionary<(int, int, int), byte> Versions()
    {
        var versions = new Dictionary<(int, int, int), byte>();
        using var connection = StoreFile.Connect(FilePath);
        using var command = connection.CreateCommand();
        // SQLite's substr counts from 1, so this takes the first byte of the data, where the
        // format version is.
        command.CommandText = "SELECT cx, cy, cz, substr(data, 1, 1) FROM chunks";
        using var reader = command.ExecuteReader();
        while (reader.Read()) versions[(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2))] = reader.GetFieldValue<byte[]>(3)[0];
        return versions;
    }

    // A chunk of the fixture with samples and paint: the most of that format's reader to go wrong.
    private static (int X, int Y, int Z, byte[] Bytes) PaintedRow(string path)
    {
        using var connection = StoreFile.Connect(path);
        using var command = connection.CreateCommand();
        // Tests the second byte of the data and takes the longest match.
        command.CommandText = "SELECT cx, cy, cz, data FROM chunks WHERE substr(data, 2, 1) = x'03' ORDER BY length(data) DESC LIMIT 1";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "the fixture has no painted chunk");
        return (reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetFieldValue<byte[]>(3));
    }
}
