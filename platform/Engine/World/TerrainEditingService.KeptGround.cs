using System.Diagnostics;
using DigSite.Terrain;

namespace DigSite.Engine.World;

public sealed partial class TerrainEditingService
{
    private KeptGround? kept;
    private KeptGroundLoad? keptLoad;
    private Task<string>? heightsText;
    private Action<string>? heightsDone;
    private long frameSavingTicks;
    private IFrameProbe? probe;

    /// <summary>The ground kept in the save folder while the dig site is open; null when it is not kept.</summary>
    public KeptGround? KeptGround => kept;

    /// <summary>
    /// Opens the kept ground beside the progress store and puts its chunks over the ground the heights record
    /// (as of edit <paramref name="recordEdits"/>: 0 when it does not say, null when there was none) already shaped, then keeps every later change. Call
    /// it once, when the dig site starts, after the record and before the first edit; later calls answer as the
    /// first did. Nothing is kept when the progress store is not a file of our own folder.
    /// </summary>
    public KeptGroundLoad LoadKeptGround(long? recordEdits = null)
    {
        if (keptLoad is { } done) return done;
        if (voxels is null)
        {
            Log.Warning("Kept ground not loaded: the terrain has not been built.");
            return KeptGroundLoad.NotKept;
        }
        if (!Runtime.Require<Store.IProgressStore>().IsPersistent || string.IsNullOrEmpty(Runtime.DataFolder))
        {
            keptLoad = KeptGroundLoad.NotKept;
            return KeptGroundLoad.NotKept;
        }
        var opened = World.KeptGround.Open(Runtime.DataFolder, voxels, Log, recordEdits);
        kept = opened.Ground;
        foreach (var m in opened.Meshes) Apply(m);
        if (opened.Meshes.Count > 0) far?.Refresh();
        keptLoad = opened.Load;
        return opened.Load;
    }

    /// <summary>What to tell the player once about the kept ground (some could not be restored, it stopped or started again being written); null otherwise.</summary>
    public string? TakeKeptGroundNotice() => kept?.TakeNotice();

    /// <summary>
    /// Reads the whole heightmap and turns it into text on a worker, then hands the text to <paramref name="done"/>
    /// on the main thread, a frame or so later, so that a frame pays only for storing it. One at a time: false
    /// while one is under way or when there is no heightmap.
    /// </summary>
    public bool CaptureHeightsInBackground(Func<float[,], string> format, Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(done);
        if (heightsText is not null || Heightmap is not { } map) return false;
        var start = Stopwatch.GetTimestamp();
        heightsDone = done;
        heightsText = Task.Run(() =>
        {
            var r = map.Resolution;
            return format(map.GetHeights(0, 0, r, r));
        });
        frameSavingTicks += Stopwatch.GetTimestamp() - start;
        return true;
    }

    private void PollSaving()
    {
        var start = Stopwatch.GetTimestamp();
        if (heightsText is { IsCompleted: true } task)
        {
            var done = heightsDone!;
            heightsText = null;
            heightsDone = null;
            if (task.IsCompletedSuccessfully) done(task.Result);
            else Log.Warning($"The terrain heights could not be prepared for saving: {task.Exception?.GetBaseException().Message}");
        }
        frameSavingTicks += Stopwatch.GetTimestamp() - start;
        // Polling the saver and handing over the heights record: what a benchmark of the saving's cost is told.
        probe?.SavingFrame(frameSavingTicks);
        frameSavingTicks = 0;
    }

    // Queued edits go in first, so the last batch holds every dig of the visit.
    private void CloseKeptGround()
    {
        if (kept is null) return;
        voxels?.WaitIdle();
        kept.Dispose();
        kept = null;
    }
}
