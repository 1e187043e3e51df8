/*
 * Opens stores in folders that are already in use, cannot be created or have something in the way,
 * and checks what the game is given each time. Whatever the status, the result carries a store
 * that can be written to; IsPersistent tells whether those writes reach the disk. Most steps go
 * through SaveFolder, whose log collects the warnings that the tests read back.
 */
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

public sealed class StoreFolderTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private LogCapture Log => folder.Log;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ASecondOpenOfTheSameFolderIsRefusedUntilTheFirstIsDisposed()
    {
        // This store is not in a using, because the test needs it to hold the folder during the
        // second open and to let go at a chosen point.
        var first = folder.OpenPlain();
        first.SetInt("Coins", 9);

        var second = folder.Open();
        Assert.Equal(StoreOpenStatus.RefusedAnotherInstance, second.Status);
        Assert.False(second.Store.IsPersistent);
        Assert.StartsWith($"Dig Site is already running with this save folder ({folder.Path})", second.Message);
        second.Store.SetInt("Coins", 1000); // the refused game's writes go nowhere
        second.Store.Dispose();

        first.Dispose();
        // The connection is really closed: its log has been folded into the file and removed.
        Assert.False(File.Exists(folder.DbPath + "-wal"));
        using var third = folder.OpenPlain();
        // A 9 shows both that the first store's write was kept and that the refused store's 1000
        // never reached the file.
        Assert.Equal(9, third.GetInt("Coins"));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedGivesAnInMemoryStore()
    {
        // A folder below a regular file cannot exist, even for root.
        var file = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(file, "");
        var saves = Path.Combine(file, "dig-site");

        // SaveFolder.Open always uses its own folder, which exists, so the factory is called
        // directly with the impossible path.
        var result = ProgressStoreFactory.Open(saves, Log.Logger);
        using var store = result.Store;

        Assert.Equal(StoreOpenStatus.InMemoryNotWritable, result.Status);
        Assert.False(store.IsPersistent);
        Assert.Contains(saves, result.Message);
        Assert.Contains(Log.Warnings, w => w.Contains(saves, StringComparison.Ordinal));
        // The fallback store must still serve the running game, even though nothing will be left
        // on the next start.
        store.SetInt("Coins", 3);
        Assert.Equal(3, store.GetInt("Coins"));
    }

    [Theory]
    [InlineData("progress.db.new", false)]
    [InlineData("progress.db.new-wal", false)]
    [InlineData("progress.db.backup-tmp", true)]
    [InlineData("progress.db.restore-tmp", true)]
    public void SomethingThatIsNotAFileWhereTheStoreMakesATemporaryCopyIsRenamedAsideAndTheSaveIsMade(string place, bool damaged)
    {
        if (damaged)
        {
            // The first start has no save to back up, so it takes the empty second start to make a
            // backup holding Coins 500. Once the save is zeroed, that backup is the only source of
            // the value.
            using (var store = folder.OpenPlain()) store.SetInt("Coins", 500);
            using (folder.OpenPlain()) { }
            // A damaged save is restored through the temporary names; the start then takes a backup through one too.
            File.WriteAllBytes(folder.DbPath, new byte[8192]);
        }
        var blocked = Path.Combine(folder.Path, place);
        // A folder with a file in it can neither be opened as a database nor removed by a plain
        // delete, so the store has to move it out of the way.
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "note.txt"), "left here by hand");

        var result = folder.Open();
        using (var store = result.Store)
        {
            Assert.True(store.IsPersistent, result.Message);
            // The damaged cases get 500 back from the backup. The others never had a save, so the
            // key is missing and reads as 0.
            Assert.Equal(damaged ? 500 : 0, store.GetInt("Coins"));
            store.SetInt("Coins", 7);
        }
        var aside = Assert.Single(Directory.GetDirectories(folder.Path, place + ".damaged-*"));
        Assert.Equal("left here by hand", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Contains(Log.Warnings, w => w.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        // OpenPlain insists on the status Opened, so this also shows that the blocked name causes
        // no second recovery.
        using var again = folder.OpenPlain();
        Assert.Equal(7, again.GetInt("Coins"));
    }
}
