/*
 * Checks that digging kept on disk comes back after a restart, and that refused writes leave
 * earlier saves intact. Each visit opens the kept ground over a freshly made field, applies steps
 * from the shared digging list, waits for the field to go idle and then for its edits to become
 * durable. A later open is compared with the same steps replayed on a field that was never saved.
 * xUnit builds a new instance for each test, so the save folder and log are shared by the visits
 * within a test but not between tests.
 */
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Tests.Store;
using DigSite.Engine.World;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Tests.World;

public sealed class KeptGroundTests : IDisposable
{
    private static readonly TimeSpan Patience = GroundFixture.Patience;

    private readonly SaveFolder folder = new();
    private LogCapture Log => folder.Log;

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, KeptGround.FileName);

    private static VoxelTerrain Hills() => GroundFixture.Hills();

    private static Action<VoxelTerrain>[] Digging => GroundFixture.Digging;

    private static VoxelTerrain Replayed(int edits) => GroundFixture.Replayed(edits);

    /// <summary>Digs the first <paramref name="edits"/> steps into a fresh kept ground and closes it.</summary>
    private void KeepDigging(int edits)
    {
        using var t = Hills();
        var opened = KeptGround.Open(folder.Path, t, Log.Logger);
        // Declared after the field, so it is disposed first: the ground closes while the field it
        // was opened on still exists.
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
            // Stops inside the 30-step tunnel, so the next visit has to carry on boring from
            // restored chunks.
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
            // The count resumes at 20 rather than 0, which lets the 13 remaining steps bring it to
            // 33 on the third open.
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
            // An idle field does not mean the write has been tried yet, so the failure is polled
            // for.
            Assert.True(SpinWait.SpinUntil(() => ground.Failing, Patience));
            Assert.Contains("save folder cannot be written", ground.TakeNotice());
            // Taking a notice clears it, so a second call finds nothing until something new is
            // reported.
            Assert.Null(ground.TakeNotice());
            foreach (var step in Digging.Skip(20).Take(5)) step(t);
            t.WaitIdle();
            // This wait is expected to run out, hence the short limit: 25 edits are made but only
            // the first 10 are durable.
            Assert.False(ground.WaitDurable(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(10, ground.DurableEdits);
            Assert.Single(Log.Warnings);
            // What was on disk before the failure is still there, whole.
            using (var copy = new SaveFolder())
            {
                // The ground is still open, so committed pages may stand only in the write-ahead
                // log; copying the main file alone could miss them.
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
            // Counts all 33 edits, including the 15 made while writes were refused.
            Assert.Equal(Digging.Length, ground.DurableEdits);
            Assert.Contains(Log.Warnings, w => w.Contains("writing works again"));
            Assert.Contains("being saved again", ground.TakeNotice());
        }
        finally
        {
            // Closes the file before it is reopened below, even though the field lives on to the
            // end of the test.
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
        // SQL parameters cannot stand for a table name, so it is put into the text directly.
        command.CommandText = $"SELECT count(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }
}
