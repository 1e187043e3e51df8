/*
 * Damages progress.db in a save folder, opens it through the store factory and checks what was set
 * aside and what the game got instead. One test leaves no backup, so the store must start fresh;
 * the other leaves three and damages the newest, so the one before it must be restored. Both then
 * read the folder and the captured log to see that the damaged file was kept and named in a single
 * warning. xUnit builds a new instance for each case, so no case sees another's folder.
 */
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

public sealed class StoreDamageTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private LogCapture Log => folder.Log;

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Damages => new() { "random bytes", "truncated", "foreign sqlite", "our id, foreign schema", "empty" };

    private void Damage(string damage)
    {
        var db = folder.DbPath;
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[16384];
                // The fixed seed gives the same 16,384 bytes on each run, so a failure can be
                // repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            case "truncated":
                // The store has to be disposed before the cut, so that its 400 rows are in the
                // main file and no longer in the write-ahead log. At 200 characters each they come
                // to at least 80,000 bytes, and a third of the file cuts well into them.
                using (var store = folder.OpenPlain())
                {
                    for (var i = 0; i < 400; i++) store.SetString($"PlayerModel{i}", new string('x', 200));
                }
                using (var stream = new FileStream(db, FileMode.Open)) stream.SetLength(stream.Length / 3);
                break;
            case "foreign sqlite":
                StoreFile.Execute(db, "CREATE TABLE scores(name TEXT, points INTEGER)", "INSERT INTO scores VALUES ('ann', 3)");
                break;
            case "our id, foreign schema":
                StoreFile.Execute(db, "PRAGMA application_id = 1145525076", "PRAGMA user_version = 1", "CREATE TABLE prefs(key TEXT, value)");
                break;
            case "empty":
                File.WriteAllBytes(db, []);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideWithItsSideFilesAndAFreshStoreStarts(string damage)
    {
        Damage(damage);
        var original = File.ReadAllBytes(folder.DbPath);
        // Neither array is a valid SQLite side file. They are marker bytes, there to show that the
        // side files travel with the save.
        byte[] wal = [1, 2, 3, 4], shm = [9, 8, 7];
        File.WriteAllBytes(folder.DbPath + "-wal", wal);
        File.WriteAllBytes(folder.DbPath + "-shm", shm);
        // Only a good start is backed up; a backup left by the damage step would be restored instead.
        foreach (var backup in folder.Files("progress.db.backup-*")) File.Delete(Path.Combine(folder.Path, backup));

        var result = folder.Open();
        using var store = result.Store;

        Assert.Equal(StoreOpenStatus.Recovered, result.Status);
        Assert.True(store.IsPersistent);
        Assert.NotNull(result.Message);
        // The truncated case wrote this key before the cut, so finding it here would mean that old
        // rows had leaked into the fresh store.
        Assert.False(store.HasKey("PlayerModel0"));

        // The pattern also matches the side files that were moved along, whose names end in -wal
        // and -shm. The final Z picks out the save itself.
        var damaged = Assert.Single(folder.Files("progress.db.damaged-*"), f => f.EndsWith('Z'));
        Assert.Matches(@"^progress\.db\.damaged-\d{8}T\d{6}Z$", damaged);
        var movedTo = Path.Combine(folder.Path, damaged);
        Assert.Equal(original, File.ReadAllBytes(movedTo));
        Assert.Equal(wal, File.ReadAllBytes(movedTo + "-wal"));
        Assert.True(File.Exists(movedTo + "-shm"));
        var line = Assert.Single(Log.Warnings, w => w.Contains(folder.DbPath, StringComparison.Ordinal));
        Assert.Contains(movedTo, line, StringComparison.Ordinal);

        // The fresh store works and survives a reopen.
        store.SetInt("Coins", 12);
        // The folder admits one open store at a time, so this one must go before the reopen. The
        // using disposes it a second time at the end of the test.
        store.Dispose();
        using var reopened = folder.OpenPlain();
        Assert.Equal(12, reopened.GetInt("Coins"));
    }

    [Fact]
    public void TheNewestGoodBackupIsRestoredAndADamagedBackupIsPassedOver()
    {
        // Each good start backs up what it found: starts with Coins 1, 2 and 3 leave three backups.
        for (var coins = 1; coins <= 4; coins++)
        {
            // The first start finds no save and so backs up nothing; starts two to four back up
            // Coins 1, 2 and 3. The value 4 is only in the live file, which is scribbled over
            // below.
            using var store = folder.OpenPlain();
            store.SetInt("Coins", coins);
        }
        var backups = folder.Files("progress.db.backup-*");
        Assert.Equal(3, backups.Length);
        // The newest backup is found by its content, so the test does not depend on how backup
        // names sort.
        var newest = Assert.Single(backups, b => StoredCoins(Path.Combine(folder.Path, b)) == 3);
        File.WriteAllBytes(Path.Combine(folder.Path, newest), new byte[4096]);
        Damage("random bytes");

        var result = folder.Open();
        using var restored = result.Store;

        Assert.Equal(StoreOpenStatus.Recovered, result.Status);
        // Coins 4 went with the live file and 3 with the zeroed backup, which leaves 2 as the
        // newest value that can still be read.
        Assert.Equal(2, restored.GetInt("Coins"));
        var line = Assert.Single(Log.Warnings, w => w.Contains(folder.DbPath, StringComparison.Ordinal));
        Assert.Contains(Path.Combine(folder.Path, Assert.Single(folder.Files("progress.db.damaged-*"))), line, StringComparison.Ordinal);
        Assert.Contains(newest, line, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder.Path, newest)), "a damaged backup is kept, not deleted, while it is among the newest");
    }

    private static long StoredCoins(string path)
    {
        using var connection = StoreFile.Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'Coins'";
        // SQLite integers arrive as long. A missing row or a value of another type gives -1, which
        // matches none of the coins the test writes.
        return command.ExecuteScalar() is long coins ? coins : -1;
    }
}
