using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Art.Models;
using DigSite.Common;
using DigSite.Engine.Store;
using DigSite.Progress;

namespace DigSite.Collection;

/// <summary>
/// The game's one gem collection, read from the progress store when the run first needs it and written back at
/// every find and sale. A stored record that cannot be trusted (not JSON, the wrong shape, another type of value
/// under its key) is set aside under its own key as it was found, said once in the log, and a fresh collection
/// starts: nothing else of the player's progress is touched.
/// </summary>
public sealed class CollectionBook
{
    private readonly IProgressStore store;
    private readonly Logger log;

    public CollectionBook(IProgressStore store, Logger log)
    {
        this.store = store;
        this.log = log;
        Record = Load();
    }

    public static CollectionBook For(GameRuntime rt) => rt.GetOrAddService(() => new CollectionBook(rt.Store, rt.Log));

    public CollectionRecord Record { get; }

    /// <summary>A gem went into the bag; returns what it earned, already kept.</summary>
    public List<Milestone> Found(GemKind kind, float depth)
    {
        var earned = Record.AddFind(kind, depth);
        Save();
        return earned;
    }

    /// <summary>Gems were sold at the market; returns what the sale earned, already kept.</summary>
    public List<Milestone> Sold(int gems)
    {
        if (gems <= 0) return [];
        var earned = Record.AddSale(gems);
        Save();
        return earned;
    }

    private void Save() => store.SetString(PrefKeys.GemCollection, Record.ToJson());

    private CollectionRecord Load()
    {
        const string key = PrefKeys.GemCollection;
        if (!store.HasKey(key)) return new CollectionRecord();
        // A key holds one type: a string read that gives back its own default means the key holds a number.
        const string notText = "\u0000";
        var text = store.GetString(key, notText);
        if (text == notText)
        {
            var number = store.GetInt(key, int.MinValue) is var i and not int.MinValue
                ? i.ToString(CultureInfo.InvariantCulture)
                : store.GetFloat(key, float.NaN).ToString(CultureInfo.InvariantCulture);
            return SetAside(number, "it holds a number, not a record");
        }
        if (CollectionRecord.TryParse(text, out var collection, out var problem)) return collection;
        return SetAside(text, problem);
    }

    private CollectionRecord SetAside(string found, string problem)
    {
        store.SetString(PrefKeys.GemCollectionSetAside, found);
        log.Warning($"The stored gem collection could not be read ({problem}); it is kept as \"{PrefKeys.GemCollectionSetAside}\" and a fresh collection starts.");
        var fresh = new CollectionRecord();
        store.SetString(PrefKeys.GemCollection, fresh.ToJson());
        return fresh;
    }
}
