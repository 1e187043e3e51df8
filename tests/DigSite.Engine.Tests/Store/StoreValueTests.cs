/*
 * Checks what a progress store promises about keys, types and values. Tests that take a kind run
 * against both the SQLite and the in-memory store, so that the game sees the same behaviour when
 * it has to fall back to memory. The remaining tests concern the disk: they write in one session,
 * dispose the store, and reopen the folder or read the raw rows. Disposing comes first because the
 * folder admits only one open store.
 */
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

public sealed class StoreValueTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Kinds => new() { "sqlite", "memory" };

    /// <summary>
    /// Only the sqlite kind touches the folder, and OpenPlain fails the test at once if the store
    /// does not open normally. The caller disposes the result.
    /// </summary>
    private IProgressStore Create(string kind) => kind == "sqlite" ? folder.OpenPlain() : new MemoryProgressStore();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MissingKeysReadAsTheDefaults(string kind)
    {
        using var store = Create(kind);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(0f, store.GetFloat("DigGems"));
        Assert.Equal("", store.GetString("TerrainHeightData"));
        Assert.Equal(1, store.GetInt("Shovel3", 1));
        Assert.Equal(2.5f, store.GetFloat("JetSpeed", 2.5f));
        Assert.Equal("none", store.GetString("TerrainHeightData", "none"));
        Assert.False(store.HasKey("Coins"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKeyHoldsOneTypeAndAnotherTypeReadsTheDefault(string kind)
    {
        using var store = Create(kind);
        store.SetInt("Coins", 250);
        Assert.Equal(250, store.GetInt("Coins"));
        // No conversion takes place: the stored 250 is not read as 250f, and the caller gets the
        // default as if the key were missing. HasKey still says true, since it ignores the type.
        Assert.Equal(0f, store.GetFloat("Coins"));
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal("", store.GetString("Coins"));
        Assert.True(store.HasKey("Coins"));

        // Writing the key as another type replaces the value and its type.
        store.SetFloat("Coins", 3.5f);
        Assert.Equal(3.5f, store.GetFloat("Coins"));
        Assert.Equal(7, store.GetInt("Coins", 7));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void KeysAreCaseSensitiveAndIndexedKeysAreDistinct(string kind)
    {
        using var store = Create(kind);
        store.SetInt("PlayerModel10", 1);
        store.SetInt("PlayerModel1", 0);
        store.SetInt("volume", 1);
        Assert.Equal(1, store.GetInt("PlayerModel10"));
        Assert.Equal(0, store.GetInt("PlayerModel1"));
        // Keys are compared as exact text, so 010 is not read as the number 10.
        Assert.False(store.HasKey("PlayerModel010"));
        Assert.False(store.HasKey("Volume"));
    }

    /// <summary>
    /// The values are passed as raw bits because float equality would hide the differences that
    /// matter here: -0 equals 0, and a NaN equals nothing.
    /// </summary>
    public static TheoryData<uint> FloatBits => new()
    {
        0x3DCCCCCD, // 0.1f
        0x80000000, // -0
        0x00000001, // smallest subnormal
        0x7F7FFFFF, // float.MaxValue
        0xFF800000, // -infinity
        0x7F800000, // +infinity
        0x7FC00000, // NaN
        0xFFC00001, // NaN with a sign and a payload
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatsComeBackBitForBitAfterReopening(uint bits)
    {
        var value = BitConverter.UInt32BitsToSingle(bits);
        using (var store = folder.OpenPlain())
        {
            store.SetFloat("JetSpeed", value);
            // The first comparison covers the running session and the one after the reopen covers
            // the file, so a failure shows on which side the bits were lost.
            Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat("JetSpeed")));
        }
        using var reopened = folder.OpenPlain();
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(reopened.GetFloat("JetSpeed")));
    }

    [Fact]
    public void AReopenedStoreKeepsEveryCommittedWrite()
    {
        // The piece is 25 characters long, so the text has 500,000 and has to spread over many
        // database pages.
        var terrain = string.Concat(Enumerable.Repeat("{\"heightData\":[0.25,0.5]}", 20_000));
        using (var store = folder.OpenPlain())
        {
            store.SetInt("Coins", 100);
            store.SetInt("Coins", int.MinValue);
            store.SetFloat("AllTotal", 150f);
            store.SetString("TerrainHeightData", terrain);
            // Quotes and SQL inside a value must be stored as plain text and never run as part of
            // a statement.
            store.SetString("Greeting", "it's \"quoted\"; DROP TABLE prefs; --");
            store.SetInt("DigGems", 3);
            store.SetFloat("DigGems", 4f);
            store.SetString("Empty", "");
            store.Flush();
            // FileInfo.Length throws for a missing file, so this also requires that the log is
            // still there, emptied but not removed, while the store is open.
            Assert.Equal(0, new FileInfo(folder.DbPath + "-wal").Length); // the log was folded into the file
            store.SetInt("SelectedSkybox", 2); // after the flush: still committed
        }

        using var reopened = folder.OpenPlain();
        Assert.Equal(int.MinValue, reopened.GetInt("Coins"));
        Assert.Equal(150f, reopened.GetFloat("AllTotal"));
        Assert.Equal(terrain, reopened.GetString("TerrainHeightData"));
        Assert.Equal("it's \"quoted\"; DROP TABLE prefs; --", reopened.GetString("Greeting"));
        Assert.Equal(4f, reopened.GetFloat("DigGems"));
        // DigGems was an int 3 before it became a float 4, so a 3 here would mean that the old
        // typed value had survived beside the new one.
        Assert.Equal(0, reopened.GetInt("DigGems"));
        // GetString returns an empty text for a missing key too, so only HasKey can show that the
        // empty value was stored.
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal(2, reopened.GetInt("SelectedSkybox"));
    }

    /// <summary>
    /// Two things make these strings hard to keep. SQLite's text functions may stop at a NUL, and a
    /// lone surrogate has no UTF-8 form, so a plain conversion would replace it with U+FFFD. The
    /// whole pair is the ordinary case for comparison.
    /// </summary>
    public static TheoryData<string, string> AwkwardStrings => new()
    {
        { "a NUL then 600 letters", "a\0" + new string('x', 600) },
        { "a NUL then 511 letters", "\0" + new string('y', 511) },
        { "NULs only", "\0\0\0" },
        { "a lone high surrogate", "gem \uD83D here" },
        { "a lone low surrogate at the end", "end \uDE00" },
        { "a pair swapped", "\uDE00\uD83D" },
        { "a whole pair", "\uD83D\uDE00 fine" },
        { "a long text with a NUL deep inside", new string('z', 5000) + "\0" + new string('z', 5000) },
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void EveryStringComesBackExactlyAfterReopeningAndTheSaveStaysSound(string name, string value)
    {
        using (var store = folder.OpenPlain())
        {
            store.SetString("Note", value);
            store.SetInt("Coins", 500);
            Assert.Equal(value, store.GetString("Note"));
        }
        using var reopened = folder.OpenPlain();
        // The comparison is wrapped in Assert.True so that a failure prints the name of the case
        // and not an unreadable string.
        Assert.True(value == reopened.GetString("Note"), name);
        Assert.Equal(500, reopened.GetInt("Coins"));
        // An empty list shows that the unusual text was not taken for damage on the reopen.
        Assert.Empty(folder.Log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKeyTheFileCouldNotKeepExactlyIsRefusedWhenItIsWritten(string kind)
    {
        using var store = Create(kind);
        // Awkward values are kept, but awkward keys are refused on writing. The memory store
        // refuses them as well, so a bad key does not pass unnoticed there. Asking HasKey for such
        // a key does not throw; it answers false.
        Assert.Contains("NUL", Assert.Throws<ArgumentException>(() => store.SetInt("Co\0ins", 1)).Message);
        Assert.Contains("lone surrogate", Assert.Throws<ArgumentException>(() => store.SetString("Key\uD800", "x")).Message);
        Assert.False(store.HasKey("Co\0ins"));
    }

    [Fact]
    public void TheFileHoldsOneRowPerKeyWithItsTypeAndStorageClass()
    {
        using (var store = folder.OpenPlain())
        {
            store.SetInt("Coins", 5);
            store.SetFloat("JetSpeed", 1.5f);
            store.SetString("TerrainHeightData", "{}");
            // Coins goes from int to string and back to int, which must leave one row of the last
            // type and not one row for each type.
            store.SetString("Coins", "x");
            store.SetInt("Coins", 6);
        }

        var rows = StoreFile.Rows(folder.DbPath);
        // Rows come back in no set order, so they are sorted by key before the comparison. The
        // storage class is checked beside the declared type, because 1.5 kept as text would still
        // be labelled float.
        Assert.Equal(
            [("Coins", "int", "integer"), ("JetSpeed", "float", "real"), ("TerrainHeightData", "string", "text")],
            rows.Select(r => (r.Key, r.Type, r.Storage)).Order().ToArray());
    }
}
