using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// Copies of a kept ground, each found in one way. Whatever is found, the dig site starts with its ground kept;
/// every chunk shows what was dug, or (where the damage cost it) the heights record's ground, and never the
/// ground as first generated; what was found is kept exactly as it was before anything is rewritten; the log
/// says what happened and the player is told when dug ground was lost; and the next start finds all in order.
/// The set is cut in eight, so the parts run beside each other.
/// </summary>
public abstract class GroundDamageTests(GroundTemplate template)
{
    private const int Parts = 8;

    public static TheoryData<string> CasesOf(int part) =>
        new(GroundDamageCase.All.Where((_, i) => i % Parts == part).Select(c => c.Name));

    protected void Check(string name)
    {
        var damage = GroundDamageCase.All.Single(c => c.Name == name);
        using var folder = new SaveFolder();
        damage.Apply(folder.Path, template);
        var found = Found(folder.Path);
        var log = folder.Log;

        using var t = GroundFixture.WithRecord(template.Record);
        var opened = KeptGround.Open(folder.Path, t, log.Logger, GroundTemplate.Edits);
        Assert.NotNull(opened.Ground);
        string? notice;
        var lost = new List<(int, int, int)>();
        using (var ground = opened.Ground)
        {
            notice = ground.TakeNotice();
            foreach (var (x, y, z) in GroundFixture.Chunks(t))
            {
                if (t.ChunkDifference(template.Dug, x, y, z) is null) continue;
                var older = damage.AllowOlder && Enumerable.Range(GroundTemplate.FirstVisit, GroundTemplate.Edits - GroundTemplate.FirstVisit)
                    .Any(n => t.ChunkDifference(template.Replay(n), x, y, z) is null);
                var fallback = t.ChunkDifference(template.Fallback, x, y, z) is null;
                Assert.True(fallback || older, $"{name}: chunk ({x}, {y}, {z}) shows neither what was dug nor the record's ground: {t.ChunkDifference(template.Dug, x, y, z)}");
                if (!older) lost.Add((x, y, z));
            }
        }
        Assert.Empty(log.Errors);
        var lines = log.Warnings;

        // Lost ground is said in the log and told to the player; damage that must cost ground did.
        if (damage.MustLose) Assert.True(lost.Count > 0 || notice is not null, $"{name}: the damage went unnoticed");
        if (lost.Count > 0)
        {
            Assert.NotEmpty(lines);
            Assert.True(notice is not null && (notice.Contains("could not", StringComparison.Ordinal) || notice.Contains("may be missing", StringComparison.Ordinal)),
                $"{name}: {lost.Count} chunks show the record's ground, but the player was told '{notice}'");
        }
        else if (notice is not null) Assert.NotEmpty(lines);

        // Whatever was found wrong is kept as it was: once the log reports a problem, every entry that is gone
        // from its place or changed there stands set aside, byte for byte or as the same kind of thing.
        var now = Found(folder.Path);
        var keptAside = SetAside(folder.Path);
        foreach (var (place, what) in found)
        {
            if (lines.Count == 0 || now.GetValueOrDefault(place) == what || what.StartsWith("file of 0 bytes", StringComparison.Ordinal)) continue;
            Assert.True(keptAside.Contains(what), $"{name}: {place} ({what}) was not kept; set aside: {string.Join(", ", keptAside)}; log: {string.Join(" | ", lines)}");
        }

        // The next start finds the file in order and shows the same ground.
        log.Clear();
        using var again = GroundFixture.WithRecord(template.Record);
        using (var reopened = KeptGround.Open(folder.Path, again, log.Logger, GroundTemplate.Edits).Ground!)
        {
            Assert.Null(reopened.TakeNotice());
        }
        Assert.True(log.Warnings.Count == 0, $"{name}: the next start still said {string.Join(" | ", log.Warnings)}");
        Assert.Null(again.FieldDifference(t));
    }

    // What stands at each of the file's places: "file <length> <hash>", a folder, a link, or nothing.
    private static readonly string[] Places = ["", "-wal", "-shm", "-journal", ".new"];

    private static Dictionary<string, string> Found(string folder) =>
        Places
            .Select(s => GroundDamageCase.Db + s)
            .Where(n => Path.Exists(Path.Combine(folder, n)) || new FileInfo(Path.Combine(folder, n)).LinkTarget is not null)
            .ToDictionary(n => n, n => Entry.Describe(Path.Combine(folder, n)));

    private static HashSet<string> SetAside(string folder) =>
        Directory.GetFileSystemEntries(folder, GroundDamageCase.Db + ".*")
            .Where(p => Path.GetFileName(p).Contains(".damaged-", StringComparison.Ordinal) || Path.GetFileName(p).Contains(".before-upgrade-", StringComparison.Ordinal))
            .Select(Entry.Describe)
            .ToHashSet();
}

// The parts: one table cut in eight.
public sealed class GroundDamageTests0(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(0);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests1(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests2(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(2);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests3(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(3);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests4(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(4);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests5(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(5);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests6(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(6);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}

public sealed class GroundDamageTests7(GroundTemplate t) : GroundDamageTests(t), IClassFixture<GroundTemplate>
{
    public static TheoryData<string> Cases => CasesOf(7);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFoundGroundFileShowsWhatWasDugOrTheRecordAndTellsTheTruth(string name) => Check(name);
}
