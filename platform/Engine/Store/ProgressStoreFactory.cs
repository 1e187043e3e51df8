namespace DigSite.Engine.Store;

/// <summary>Opens the progress store of a save folder, always handing back a usable store.</summary>
public static class ProgressStoreFactory
{
    /// <summary>
    /// Opens <c>progress.db</c> in <paramref name="folder"/>. When the folder is held by another
    /// running game or cannot be written, the result carries an in-memory store and a message for the player.
    /// </summary>
    public static StoreOpenResult Open(string folder) => Open(folder, () => DateTime.UtcNow);

    internal static StoreOpenResult Open(string folder, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string fullFolder;
        try
        {
            fullFolder = Path.GetFullPath(folder);
            Directory.CreateDirectory(fullFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return NotWritable(folder, e.Message);
        }

        var files = new StoreFiles(fullFolder, utcNow);
        try
        {
            // A folder or a broken link where the lock goes would keep every later game off the disk.
            if (files.SetAsideLockIfNotAFile() is { } setAside) Log.Warning($"Progress store {fullFolder}: {setAside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotWritable(fullFolder, e.Message);
        }

        switch (StoreLock.TryAcquire(fullFolder, out var storeLock, out var lockError))
        {
            case StoreLock.Outcome.HeldElsewhere:
                Log.Warning($"Progress store {fullFolder}: another running game holds {StoreLock.FileName}; running on an in-memory store.");
                return new StoreOpenResult(new MemoryProgressStore(), StoreOpenStatus.RefusedAnotherInstance,
                    $"Dig Site is already running with this save folder ({fullFolder}). Progress made in this window will not be saved.");
            case StoreLock.Outcome.NotWritable:
                return NotWritable(fullFolder, lockError!);
        }

        try
        {
            return new StoreOpener(files, storeLock!).Open();
        }
        catch (StoreUnusableException e)
        {
            storeLock!.Dispose();
            return NotWritable(fullFolder, e.Message);
        }
    }

    private static StoreOpenResult NotWritable(string folder, string reason)
    {
        Log.Warning($"Progress store {folder}: the save folder cannot be used ({reason}); running on an in-memory store.");
        return new StoreOpenResult(new MemoryProgressStore(), StoreOpenStatus.InMemoryNotWritable,
            $"Progress cannot be saved: the save folder ({folder}) cannot be written. This game will not be remembered.");
    }
}
