using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// Copies of a real save, each damaged in one way. Whatever is found, the game gets a working store
/// on disk, loses none of the values the save or its newest backup held, and what it did not make
/// is kept aside exactly as it was found.
/// </summary>
public sealed class DamagedFileSetTests(StoreTemplate template) : IClassFixture<StoreTemplate>
{
    public static TheoryData<string> Cases => new(DamageCase.All.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedSaveNeverCostsTheGameItsStoreOrAnyValue(string name)
    {
        var damage = DamageCase.All[name];
        using var folder = new SaveFolder();
        var log = folder.Log;
        template.CopyBackupsTo(folder.Path);
        damage.Apply(folder.Path, template);
        var found = Found(folder.Path);

        var result = folder.Open();
        using (var store = result.Store)
        {
            Assert.True(store.IsPersistent, $"{result.Status}: {result.Message}");
            Assert.Null(StoreTemplate.Difference(store));
            if (damage.MustRecover) Assert.Equal(StoreOpenStatus.Recovered, result.Status);
            else Assert.Contains(result.Status, new[] { StoreOpenStatus.Opened, StoreOpenStatus.Recovered });
            store.SetInt("Coins", 4321);
        }
        Assert.Empty(log.Errors);
        var lines = log.Warnings.Count(w => w.StartsWith("Progress store", StringComparison.Ordinal));
        Assert.Equal(result.Status == StoreOpenStatus.Recovered || damage.Foreign is not null ? 1 : 0, lines);

        // What was found is kept: the damaged save when it was taken for damage, and every foreign entry.
        var kept = Kept(folder.Path);
        if (result.Status == StoreOpenStatus.Recovered) Assert.Contains(("", found[DamageCase.Db]), kept);
        foreach (var foreign in damage.Foreign ?? [])
        {
            var suffix = foreign == DamageCase.Lock ? "lock" : foreign[DamageCase.Db.Length..];
            Assert.Contains((suffix, found[foreign]), kept);
        }

        // The store that took its place works on the next start.
        var again = folder.Open();
        using var reopened = again.Store;
        Assert.Equal(StoreOpenStatus.Opened, again.Status);
        Assert.Equal(4321, reopened.GetInt("Coins"));
    }

    private static Dictionary<string, string> Found(string folder) =>
        new[] { DamageCase.Db, DamageCase.Db + "-wal", DamageCase.Db + "-shm", DamageCase.Db + "-journal", DamageCase.Lock }
            .ToDictionary(n => n, n => Entry.Describe(Path.Combine(folder, n)));

    // Entries set aside, as (what they stood for: "" the save, "-wal" its log, ..., "lock" the lock; what they are).
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private static List<(string, string)> Kept(string folder)
    {
        var kept = new List<(string, string)>();
        foreach (var path in Directory.GetFileSystemEntries(folder))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith(DamageCase.Lock + ".damaged-", StringComparison.Ordinal)) kept.Add(("lock", Entry.Describe(path)));
            else if (name.StartsWith(DamageCase.Db + ".damaged-", StringComparison.Ordinal))
            {
                var suffix = SideFileSuffixes.FirstOrDefault(s => name.EndsWith(s, StringComparison.Ordinal)) ?? "";
                kept.Add((suffix, Entry.Describe(path)));
            }
        }
        return kept;
    }
}
