using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// A save that took 100 writes after its newest backup, then was damaged: every row that still passes its
/// checksum comes back with its newest value, and only what the damage took comes from the backup.
/// </summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private const int Writes = 100;
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string Key(int n) => $"Note{n}";

    // Long enough that the rows spread over many pages, so a damaged page takes only a few of them.
    private static string Newest(int n) => $"newest {n} " + new string((char)('a' + n % 26), 900);

    private static string Backed(int n) => $"backed up {n}";

    /// <summary>A save whose backup holds the old values and whose file holds 100 newer ones.</summary>
    private void MakeSave()
    {
        using (var store = folder.OpenPlain())
        {
            for (var n = 0; n < Writes; n++) store.SetString(Key(n), Backed(n));
            store.SetInt("Coins", 0);
        }
        // This start backs up the old values; everything after it is newer than any backup.
        using var again = folder.OpenPlain();
        for (var n = 0; n < Writes - 1; n++) again.SetString(Key(n), Newest(n));
        again.SetInt("Coins", 500);
    }

    public static TheoryData<string> Damages => new() { "a trigger added", "one value changed behind the store", "a page of rows scribbled over" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveComesBackWithEverySoundRowAndTheBackupFillsOnlyTheRest(string damage)
    {
        MakeSave();
        switch (damage)
        {
            case "a trigger added":
                StoreFile.Execute(folder.DbPath, "CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN UPDATE prefs SET value = 0 WHERE key = 'Coins'; END");
                break;
            case "one value changed behind the store":
                StoreFile.Execute(folder.DbPath, $"UPDATE prefs SET value = 'tampered' WHERE key = '{Key(7)}'");
                break;
            default:
                var bytes = File.ReadAllBytes(folder.DbPath);
                var page = bytes.Length / StoreTemplate.PageSize / 2;
                new Random(9).NextBytes(bytes.AsSpan(page * StoreTemplate.PageSize + 200, 1500));
                File.WriteAllBytes(folder.DbPath, bytes);
                break;
        }

        var result = folder.Open();
        using var store = result.Store;
        Assert.Equal(StoreOpenStatus.Recovered, result.Status);
        Assert.Equal(500, store.GetInt("Coins"));
        Assert.Equal(Backed(Writes - 1), store.GetString(Key(Writes - 1)));
        var newest = Enumerable.Range(0, Writes - 1).Count(n => store.GetString(Key(n)) == Newest(n));
        var fromBackup = Enumerable.Range(0, Writes - 1).Where(n => store.GetString(Key(n)) == Backed(n)).ToArray();
        Assert.Equal(Writes - 1, newest + fromBackup.Length);
        switch (damage)
        {
            case "a trigger added":
                Assert.Empty(fromBackup);
                break;
            case "one value changed behind the store":
                Assert.Equal([7], fromBackup);
                break;
            default:
                // The scribbled page held a few rows; every other page's rows are the newest.
                Assert.InRange(fromBackup.Length, 1, 6);
                break;
        }
        Assert.Contains("could still be read", result.Message);
        Assert.Contains(folder.Log.Warnings, w => w.Contains("rows that pass their checksums", StringComparison.Ordinal));

        // What came back is written: the next start opens it as it is.
        store.Dispose();
        using var again = folder.OpenPlain();
        Assert.Equal(500, again.GetInt("Coins"));
        Assert.Equal(newest, Enumerable.Range(0, Writes - 1).Count(n => again.GetString(Key(n)) == Newest(n)));
    }
}
