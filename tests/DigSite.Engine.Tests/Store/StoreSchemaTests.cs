/*
 * Opens saves whose structure differs from what a clean exit of the current store leaves: one with
 * an added trigger, one copied while in use and one in the older table form. StoreFile writes the
 * unusual parts straight into the database, the store then opens it, and StoreFile reads the raw
 * rows where the store's own view would hide them. The three cases must end differently: the
 * trigger counts as damage, while the live copy and the older save open normally.
 */
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

public sealed class StoreSchemaTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private LogCapture Log => folder.Log;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ATriggerCarriedInTheSaveNeverRunsOnTheGamesWrites()
    {
        using (var store = folder.OpenPlain())
        {
            store.SetInt("Coins", 500);
            store.SetInt("Shovel3", 1);
        }
        // This start backs up both values before the trigger goes in.
        using (folder.OpenPlain()) { }
        StoreFile.Execute(folder.DbPath, "CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END");

        var result = folder.Open();
        using (var store = result.Store)
        {
            Assert.Equal(StoreOpenStatus.Recovered, result.Status);
            // Coins already exists, so this write is the kind of update the trigger waits for. Had
            // the trigger come across, it would have emptied the table and Shovel3 would be gone
            // below.
            store.SetInt("Coins", 550); // a sale
        }

        using var reopened = folder.OpenPlain();
        Assert.Equal(550, reopened.GetInt("Coins"));
        Assert.Equal(1, reopened.GetInt("Shovel3"));
        var kept = Path.Combine(folder.Path, Assert.Single(folder.Files("progress.db.damaged-*"), f => f.EndsWith('Z')));
        // The file set aside still has its rows, so the trigger did not fire there during recovery
        // either.
        Assert.Contains(StoreFile.Rows(kept), r => r.Key == "Shovel3");
    }

    [Fact]
    public void AGameKilledMidSessionOpensWithItsLogAndNothingIsSetAside()
    {
        // The copy needs a folder of its own, because the original is still held by the open store
        // while the files are taken.
        using var copy = new SaveFolder();
        using (var store = folder.OpenPlain())
        {
            // The copying has to happen inside this using block: disposing the store folds the log
            // into the file and removes it, and there would be nothing left to replay. Forty
            // writes to one key also show that the last one wins.
            for (var i = 1; i <= 40; i++) store.SetInt("Coins", i);
            store.SetString("TerrainHeightData", new string('7', 20_000));
            // The files as a kill -9 leaves them: the write-ahead log and its index still in use.
            foreach (var name in new[] { "progress.db", "progress.db-wal", "progress.db-shm" })
                File.Copy(Path.Combine(folder.Path, name), Path.Combine(copy.Path, name));
        }

        var result = copy.Open();
        using var reopened = result.Store;

        Assert.Equal(StoreOpenStatus.Opened, result.Status);
        Assert.Equal(40, reopened.GetInt("Coins"));
        Assert.Equal(20_000, reopened.GetString("TerrainHeightData").Length);
        Assert.Empty(copy.Files("progress.db.damaged-*"));
        Assert.Empty(copy.Log.Warnings);
    }

    private const string OlderTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','float','string')), value NOT NULL)";

    /// <summary>A save as the store wrote it before rows carried checksums, with a few rows that do not fit their types.</summary>
    private void WriteOlderSave()
    {
        // Four rows are good and four are not: text in an int, a blob in a float, a number in a
        // string, and 4294967296, which is one more than 32 bits can hold. The value column has no
        // declared type, so SQLite keeps each as given. AllTotal is good although it is text,
        // since SQLite turns a NaN number into NULL, which the column forbids.
        StoreFile.Execute(folder.DbPath,
            "PRAGMA journal_mode = WAL",
            "PRAGMA application_id = 1145525076",
            "PRAGMA user_version = 1",
            OlderTableSql,
            "INSERT INTO prefs VALUES ('Coins', 'int', 40), ('JetSpeed', 'float', 6.0), ('Greeting', 'string', 'héllo')",
            "INSERT INTO prefs VALUES ('AllTotal', 'float', 'NaN(0xFFC00001)')",
            "INSERT INTO prefs VALUES ('FirstDig', 'int', 'one')",
            "INSERT INTO prefs VALUES ('DigGems', 'float', x'00')",
            "INSERT INTO prefs VALUES ('TerrainHeightData', 'string', 5)",
            "INSERT INTO prefs VALUES ('volume', 'int', 4294967296)");
    }

    [Fact]
    public void AnOlderSaveIsUpgradedOnceAfterABackupAndKeepsEveryRow()
    {
        WriteOlderSave();

        var result = folder.Open();
        using (var store = result.Store)
        {
            Assert.True(result.Status == StoreOpenStatus.Opened, string.Join("\n", Log.Warnings));
            Assert.Equal(40, store.GetInt("Coins"));
            Assert.Equal(6f, store.GetFloat("JetSpeed"));
            Assert.Equal("héllo", store.GetString("Greeting"));
            // A NaN never equals itself under ==, so the bits are compared; that also checks its
            // sign and payload.
            Assert.Equal(0xFFC00001, BitConverter.SingleToUInt32Bits(store.GetFloat("AllTotal")));
        }
        Assert.Single(Log.Lines(LogLevel.Debug), w => w.Contains("upgraded", StringComparison.Ordinal));

        // The backup taken before the upgrade holds the older file's rows, in the older form.
        var backup = Path.Combine(folder.Path, Assert.Single(folder.Files("progress.db.backup-*")));
        Assert.Equal(8, StoreFile.Rows(backup).Length);
        // The version is still 1, which proves that the copy was taken before the upgrade touched
        // the file.
        Assert.Equal(1L, StoreFile.Scalar(backup, "PRAGMA user_version"));

        // Every row came across, the ones that do not fit their types too: they are skipped, not lost.
        Assert.Equal(8, StoreFile.Rows(folder.DbPath).Length);
        // The upgrade line of the first open would otherwise still be in the log and fail the next
        // check.
        Log.Clear();
        using var reopened = folder.OpenPlain();
        Assert.DoesNotContain(Log.Lines(LogLevel.Debug), w => w.Contains("upgraded", StringComparison.Ordinal));
        foreach (var key in new[] { "FirstDig", "DigGems", "TerrainHeightData", "volume" })
        {
            // The row is in the file, as the count above shows, yet the store treats the key as
            // missing and warns once for it.
            Assert.False(reopened.HasKey(key));
            Assert.Single(Log.Warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
        }
        // Writing a skipped key replaces the unreadable row, so the value 'one' gives way to 1 and
        // is read normally on the next start.
        reopened.SetInt("FirstDig", 1);
        reopened.Dispose();
        using var again = folder.OpenPlain();
        Assert.Equal(1, again.GetInt("FirstDig"));
    }
}
