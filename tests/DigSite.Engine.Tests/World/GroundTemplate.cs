using DigSite.Common;
using DigSite.Engine.World;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// Kept ground made by the kept ground itself, to damage copies of: a file after two visits of digging (the
/// second started from the first's chunks), the same file and its log as a crash leaves them, the file as the
/// first visit left it, a file of another dig site, and the heights record the last visit saved. Beside them,
/// the fields every start must show a chunk as: the dug one, the record's ground where a chunk is lost, or for an
/// older copy of the file the field as of some earlier edit it held.
/// </summary>
public sealed class GroundTemplate : IDisposable
{
    public const int FirstVisit = 20;
    public const int PageSize = KeptGroundFile.PageSize;
    public static readonly int Edits = GroundFixture.Digging.Length;

    public GroundTemplate()
    {
        var log = new Logger();
        var folder = Directory.CreateTempSubdirectory("digsite-ground-").FullName;
        var path = Path.Combine(folder, KeptGround.FileName);
        try
        {
            using (var t = GroundFixture.Hills())
            {
                using var ground = KeptGround.Open(folder, t, log).Ground!;
                foreach (var step in GroundFixture.Digging.Take(FirstVisit)) step(t);
                t.WaitIdle();
                if (!ground.WaitDurable(GroundFixture.Patience)) throw new InvalidOperationException("the first visit's digs did not become durable");
            }
            FirstVisitDb = File.ReadAllBytes(path);
            using (var t = GroundFixture.Hills())
            {
                var ground = KeptGround.Open(folder, t, log).Ground!;
                foreach (var step in GroundFixture.Digging.Skip(FirstVisit)) step(t);
                t.WaitIdle();
                if (!ground.WaitDurable(GroundFixture.Patience)) throw new InvalidOperationException("the second visit's digs did not become durable");
                // What a crash at this moment leaves on disk: the file and its log, both as they are.
                CrashedDb = File.ReadAllBytes(path);
                CrashedWal = File.ReadAllBytes(path + "-wal");
                ground.Dispose();
                Record = GroundFixture.HeightsOf(t);
            }
            Db = File.ReadAllBytes(path);
            using (var t = GroundFixture.Hills(amplitude: 3f))
            {
                File.Delete(path);
                using var ground = KeptGround.Open(folder, t, log).Ground!;
                t.ModifyAsync(new System.Numerics.Vector3(10f, 7f, 10f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 10f);
                t.WaitIdle();
                ground.WaitDurable(GroundFixture.Patience);
            }
            OtherSiteDb = File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        if (CrashedWal.Length == 0) throw new InvalidOperationException("the crashed file has no log to damage");
        Dug = GroundFixture.Replayed(Edits);
        Fallback = GroundFixture.WithRecord(Record);
    }

    /// <summary>The file after both visits, closed.</summary>
    public byte[] Db { get; }

    /// <summary>The file and its log during the second visit, every dig durable, as a crash leaves them.</summary>
    public byte[] CrashedDb { get; }

    public byte[] CrashedWal { get; }

    /// <summary>The file as the first visit left it: sound, but older than the record.</summary>
    public byte[] FirstVisitDb { get; }

    /// <summary>A sound file kept for other hills.</summary>
    public byte[] OtherSiteDb { get; }

    /// <summary>The heights the last visit saved, as of every edit.</summary>
    public float[,] Record { get; }

    public VoxelTerrain Dug { get; }

    public VoxelTerrain Fallback { get; }

    private readonly Dictionary<int, VoxelTerrain> replays = [];

    /// <summary>The field as the kept ground held it after <paramref name="edits"/> edits: what an older copy shows.</summary>
    public VoxelTerrain Replay(int edits)
    {
        // The cases of one part run one after the other, so the part's template is never asked from two threads.
        if (!replays.TryGetValue(edits, out var t)) replays[edits] = t = GroundFixture.Replayed(edits);
        return t;
    }

    public void Dispose()
    {
        Dug.Dispose();
        Fallback.Dispose();
        foreach (var t in replays.Values) t.Dispose();
    }
}
