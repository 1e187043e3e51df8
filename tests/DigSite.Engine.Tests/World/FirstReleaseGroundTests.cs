using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;
using DigSite.StoreKill;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// Ground kept by the first releases' own code (<c>Fixtures/first-release-terrain.db</c>: 400 edits of the kill
/// test's digging on the dig site, kept when its grid had 2 m of ground under the heightmap). Today's grid has
/// 18 m, two chunks more, so every kept chunk comes back two chunks higher, whole.
/// </summary>
public sealed class FirstReleaseGroundTests : IDisposable
{
    private const string Fixture = "World/Fixtures/first-release-terrain.db";
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, KeptGround.FileName);

    [Fact]
    public void GroundKeptByTheFirstReleasesComesBackTwoChunksHigherAndTheOldFileIsKept()
    {
        var original = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Fixture));
        File.WriteAllBytes(FilePath, original);
        var old = OldChunks(FilePath);
        Assert.True(old.Count > 20, $"the fixture holds {old.Count} chunks");

        using var t = GroundEditScript.NewDigSite();
        var opened = KeptGround.Open(folder.Path, t, folder.Log.Logger);
        using (var ground = opened.Ground!)
        {
            Assert.Equal(KeptGroundLoad.Restored, opened.Load);
            Assert.Null(ground.TakeNotice());
            Assert.Equal(400, t.EditsApplied);
            foreach (var ((x, y, z), state) in old)
            {
                var now = t.CopyChunk(x, y + 2, z);
                Assert.True(Same(state, now), $"chunk ({x}, {y}, {z}) of the first releases is not chunk ({x}, {y + 2}, {z}) now");
            }
        }
        var line = Assert.Single(folder.Log.Warnings);
        Assert.Contains($"brought {old.Count} chunks kept by an earlier release forward, 2 chunks higher", line);
        var kept = Assert.Single(folder.Files("terrain.db.before-upgrade-*"));
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(folder.Path, kept)));

        // The file is of today's form now: the next start reads it as it is, with the same ground.
        folder.Log.Clear();
        using var again = GroundEditScript.NewDigSite();
        using (KeptGround.Open(folder.Path, again, folder.Log.Logger).Ground) { }
        Assert.Empty(folder.Log.Warnings);
        Assert.Null(again.FieldDifference(t));
        Assert.Equal(2L, StoreFile.Scalar(FilePath, "PRAGMA user_version"));
    }

    // The fixture's chunks, read by the first releases' form.
    private static Dictionary<(int, int, int), ChunkState> OldChunks(string path)
    {
        var chunks = new Dictionary<(int, int, int), ChunkState>();
        using var connection = StoreFile.Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT cx, cy, cz, data FROM chunks";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            int x = reader.GetInt32(0), y = reader.GetInt32(1), z = reader.GetInt32(2);
            Assert.True(FirstChunkFormat.TryDecode(reader.GetFieldValue<byte[]>(3), x, y, z, out var state, out var problem), problem);
            chunks[(x, y, z)] = state!;
        }
        return chunks;
    }

    private static bool Same(ChunkState a, ChunkState b) =>
        (a.Samples is null ? b.Samples is null && a.Uniform == b.Uniform : b.Samples is not null && a.Samples.AsSpan(0, ChunkState.Volume).SequenceEqual(b.Samples.AsSpan(0, ChunkState.Volume)))
        && (a.Materials?.Take(ChunkState.Volume).SequenceEqual(b.Materials ?? []) ?? b.Materials is null);
}
