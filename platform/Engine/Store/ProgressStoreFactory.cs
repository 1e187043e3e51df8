using DigSite.Common;

namespace DigSite.Engine.Store;

/// <summary>Opens the progress store of a save folder, always handing back a usable store.</summary>
public static class ProgressStoreFactory
{
    /// <summary>
    /// Opens <c>progress.db</c> in <paramref name="folder"/>. When the folder is held by another
    /// running game or cannot be written, the result carries an in-memory store and a message for the player.
    /// What the store finds (damage moved aside, a recovered backup, a write that failed later) goes to
    /// <paramref name="log"/>, which the store keeps for its whole life.
    /// </summary>
    public static StoreOpenResult Open(string folder, Logger log) => Open(folder, log, () => DateTime.UtcNow);

    internal static StoreOpenResult Open(string folder, Logger log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        string fullFolder;
        try
        {
            fullFolder = Path.GetFullPath(folder);
            Directory.CreateDirectory(fullFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return NotWritable(folder, e.Message, log);
        }

        var files = new StoreFiles(fullFolder, utcNow);
        try
        {
            // A folder or a broken link where the lock goes would keep every later game off the disk.
            if (files.SetAsideLockIfNotAFile() is { } setAside) log.Warning($"Progress store {fullFolder}: {setAside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotWritable(fullFolder, e.Message, log);
        }

        switch (StoreLock.TryAcquire(fullFolder, out var storeLock, out var lockError))
        {
            case StoreLock.Outcome.HeldElsewhere:
                log.Warning($"Progress store {fullFolder}: another running game holds {StoreLock.FileName}; running on an in-memory store.");
                return new StoreOpenResult(new MemoryProgressStore(), StoreOpenStatus.RefusedAnotherInstance,
                    $"Dig Site is already running with this save folder ({fullFolder}). Progress made in this window will not be saved.");
            case StoreLock.Outcome.NotWritable:
                return NotWritable(fullFolder, lockError!, log);
        }

        try
        {
            return new StoreOpener(files, storeLock!, log).Open();
        }
        catch (StoreUnusableException e)
        {
            storeLock!.Dispose();
            return NotWritable(fullFolder, e.Message, log);
        }
    }

    private static StoreOpenResult NotWritable(string folder, string reason, Logger log)
    {
        log.Warning($"Progress store {folder}: the save folder cannot be used ({reason}); running on an in-memory store.");
        return new StoreOpenResult(new MemoryProgressStore(), StoreOpenStatus.InMemoryNotWritable,
            $"Progress cannot be saved: the save folder ({folder}) cannot be written. This game will not be remembered.");
    }
}
