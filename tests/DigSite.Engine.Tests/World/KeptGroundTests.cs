using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Tests.World;

public sealed class KeptGroundTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly SaveFolder folder = new();
    private LogCapture Log => folder.Log;

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, KeptGround.FileName);

    // Small rolling hills, 4×3×4 chunks over 32 m, built in milliseconds.
    private static VoxelTerrain Hills(float amplitude = 2f)
    {
        var map = new Heightmap(65, 32f, 16f, Vector3.Zero);
        var grid = new float[65, 65];
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                grid[r, c] = (7f + amplitude * MathF.Sin(c * 0.21f) * MathF.Cos(r * 0.17f)) / 16f;
        map.SetHeights(0, 0, grid);
        return new VoxelTerrain(map);
    }

    // A tunnel bored sideways under the hills, a pit, and paint: each step one edit.
    private static readonly Action<VoxelTerrain>[] Digging =
    [
        .. Enumerable.Range(0, 30).Select(i => (Action<VoxelTerrain>)(t => t.ModifyAsync(new Vector3(6f + i * 0.3f, 4.5f, 15f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 6f))),
        t => t.ModifyAsync(new Vector3(22f, 7.5f, 22f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 16f),
        t => t.ModifyAsync(new Vector3(22f, 6f, 22f), BrushShape.Cube, EditAction.Paint, 3, 1f, 8f),
        t => t.ModifyAsync(new Vector3(9f, 7.5f, 25f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 12f),
    ];

    private static VoxelTerrain Replayed(int edits)
    {
        var t = Hills();
        foreach (var step in Digging.Take(edits)) step(t);
        t.WaitIdle();
        return t;
    }

    /// <summary>Digs the first <paramref name="edits"/> steps into a fresh kept ground and closes it.</summary>
    private void KeepDigging(int edits)
    {
        using var t = Hills();
        var opened = KeptGround.Open(folder.Path, t, Log.Logger);
        using var ground = opened.Ground!;
        foreach (var step in Digging.Take(edits)) step(t);
        t.WaitIdle();
        Assert.True(ground.WaitDurable(Patience));
    }

    [Fact]
    public void KeptChunksComeBackExactlyOverAFreshFieldAndTheEditCountCarriesOn()
    {
        using (var t = Hills())
        {
            var opened = KeptGround.Open(folder.Path, t, Log.Logger);
            Assert.Equal(KeptGroundLoad.NothingKept, opened.Load);
            using var ground = opened.Ground!;
            foreach (var step in Digging.Take(20)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(Patience));
            Assert.Equal(20, ground.DurableEdits);
        }

        using (var t = Hills())
        {
            var opened = KeptGround.Open(folder.Path, t, Log.Logger);
            Assert.Equal(KeptGroundLoad.Restored, opened.Load);
            using var expected = Replayed(20);
            Assert.Null(t.FieldDifference(expected));
            Assert.Equal(20, t.EditsApplied);
            Assert.Contains(opened.Meshes, m => m.VertexCount > 0);
            using var ground = opened.Ground!;
            foreach (var step in Digging.Skip(20)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(Patience));
        }

        using (var t = Hills())
        {
            using var ground = KeptGround.Open(folder.Path, t, Log.Logger).Ground!;
            using var expected = Replayed(Digging.Length);
            Assert.Null(t.FieldDifference(expected));
            Assert.Equal(Digging.Length, t.EditsApplied);
        }
        Assert.Empty(Log.Warnings);
        Assert.Empty(Log.Errors);
    }

    public static TheoryData<string, string, string> BadRows => new()
    {
        { "truncated", "UPDATE chunks SET data = substr(data, 1, length(data) / 2) WHERE rowid = (SELECT min(rowid) FROM chunks WHERE length(data) > 3)", "truncated" },
        { "wrong length", "UPDATE chunks SET data = CAST(data || x'00' AS BLOB) WHERE rowid = (SELECT min(rowid) FROM chunks WHERE length(data) > 3)", "wrong length" },
        { "unknown format version", "UPDATE chunks SET data = CAST(x'09' || substr(data, 2) AS BLOB) WHERE rowid = (SELECT min(rowid) FROM chunks WHERE length(data) > 3)", "format version 9" },
        { "outside the site", "INSERT INTO chunks(cx, cy, cz, data) VALUES (4, 0, 1, x'0100ff')", "outside the dig site" },
        { "not a blob", "INSERT INTO chunks(cx, cy, cz, data) VALUES (0, 2, 0, 'grass')", "not a blob" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void AChunkThatCannotBeReadIsSetAsideWithOneLineAndTheRestLoad(string damage, string sql, string reason)
    {
        KeepDigging(Digging.Length);
        StoreFile.Execute(FilePath, sql);
        var rowsBefore = Rows("chunks");

        using var t = Hills();
        var opened = KeptGround.Open(folder.Path, t, Log.Logger);
        using var ground = opened.Ground!;

        Assert.Equal(KeptGroundLoad.Restored, opened.Load);
        var line = Assert.Single(Log.Warnings);
        Assert.Contains("was not loaded", line);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), line);
        Assert.Equal(rowsBefore - 1, Rows("chunks"));
        Assert.Equal(1, Rows("set_aside"));
        using (var c = StoreFile.Connect(FilePath))
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT reason FROM set_aside";
            Assert.Contains(reason, (string)command.ExecuteScalar()!);
        }
        // Every other chunk came back.
        Assert.Contains($"Kept ground restored: {rowsBefore - 1} chunks", Log.Lines(LogLevel.Debug).Single(l => l.StartsWith("Kept ground restored", StringComparison.Ordinal)));
        using var expected = Replayed(Digging.Length);
        if (damage is "outside the site" or "not a blob") Assert.Null(t.FieldDifference(expected));
    }

    public static TheoryData<string> BadFiles => new() { "random bytes", "empty", "damaged pages", "another format version", "another program's file", "another dig site" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatCannotBeUsedIsMovedAsideAndAFreshOneStarts(string damage)
    {
        KeepDigging(Digging.Length);
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[20000];
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(FilePath, bytes);
                break;
            case "empty":
                File.WriteAllBytes(FilePath, []);
                break;
            case "damaged pages":
                using (var stream = new FileStream(FilePath, FileMode.Open))
                {
                    var junk = new byte[4096];
                    new Random(5).NextBytes(junk);
                    stream.Position = stream.Length / 2 / 4096 * 4096;
                    stream.Write(junk);
                }
                break;
            case "another format version":
                StoreFile.Execute(FilePath, "PRAGMA user_version = 2");
                break;
            case "another program's file":
                File.Delete(FilePath);
                StoreFile.Execute(FilePath, "CREATE TABLE chunks(x, y)");
                break;
        }
        var original = File.ReadAllBytes(FilePath);

        using var t = damage == "another dig site" ? Hills(amplitude: 3f) : Hills();
        var opened = KeptGround.Open(folder.Path, t, Log.Logger);
        using var ground = opened.Ground!;

        Assert.Equal(KeptGroundLoad.FellBack, opened.Load);
        var line = Assert.Single(Log.Warnings);
        var moved = Assert.Single(folder.Files("terrain.db.damaged-*"), f => f.EndsWith('Z'));
        Assert.Contains(moved, line);
        Assert.Contains("saved heights", line);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(folder.Path, moved)));
        Assert.Equal(0, Rows("chunks"));
        Assert.Empty(opened.Meshes);
    }

    [Fact]
    public void WhenWritesFailThePlayerIsToldOnceAndWhatWasKeptStaysUntilWritingWorksAgain()
    {
        using var t = Hills();
        var ground = KeptGround.Open(folder.Path, t, Log.Logger).Ground!;
        try
        {
            foreach (var step in Digging.Take(10)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(Patience));

            ground.RefuseWritesForTest(true);
            foreach (var step in Digging.Skip(10).Take(10)) step(t);
            t.WaitIdle();
            Assert.True(SpinWait.SpinUntil(() => ground.Failing, Patience));
            Assert.Contains("save folder cannot be written", ground.TakeNotice());
            Assert.Null(ground.TakeNotice());
            foreach (var step in Digging.Skip(20).Take(5)) step(t);
            t.WaitIdle();
            Assert.False(ground.WaitDurable(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(10, ground.DurableEdits);
            Assert.Single(Log.Warnings);
            // What was on disk before the failure is still there, whole.
            using (var copy = new SaveFolder())
            {
                foreach (var suffix in new[] { "", "-wal" })
                    if (File.Exists(FilePath + suffix)) File.Copy(FilePath + suffix, Path.Combine(copy.Path, KeptGround.FileName + suffix));
                using var reread = Hills();
                using var kept = KeptGround.Open(copy.Path, reread, Log.Logger).Ground!;
                using var expected = Replayed(10);
                Assert.Null(reread.FieldDifference(expected));
            }

            ground.RefuseWritesForTest(false);
            foreach (var step in Digging.Skip(25)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(Patience));
            Assert.Equal(Digging.Length, ground.DurableEdits);
            Assert.Contains(Log.Warnings, w => w.Contains("writing works again"));
        }
        finally
        {
            ground.Dispose();
        }
        using var again = Hills();
        using var reopened = KeptGround.Open(folder.Path, again, Log.Logger).Ground!;
        using var all = Replayed(Digging.Length);
        Assert.Null(again.FieldDifference(all));
    }

    private long Rows(string table)
    {
        using var c = StoreFile.Connect(FilePath);
        using var command = c.CreateCommand();
        command.CommandText = $"SELECT count(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }
}
