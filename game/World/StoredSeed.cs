using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Store;

namespace DigSite.World;

/// <summary>
/// A seed the dig site keeps in the progress store, so that what it decides (the caves, the buried gems) is the
/// same on every start of the same save. A missing seed is made; one stored as another type is logged and replaced.
/// </summary>
public static class StoredSeed
{
    public static int Read(IProgressStore store, string key, Logger log, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(random);
        if (store.HasKey(key))
        {
            // A key of another type reads as the default given, whichever it is: two defaults tell it apart from a seed.
            var a = store.GetInt(key, 1);
            if (a != 1 || store.GetInt(key, 2) == 1) return a;
            log.Warning($"The stored seed '{key}' is not a whole number; a fresh seed is used.");
        }
        return Fresh(store, key, random);
    }

    /// <summary>Makes, stores and returns a new seed for <paramref name="key"/>.</summary>
    public static int Fresh(IProgressStore store, string key, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(random);
        var seed = random.Range(1, int.MaxValue);
        store.SetInt(key, seed);
        return seed;
    }
}
