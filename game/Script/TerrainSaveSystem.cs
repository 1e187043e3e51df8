using DigSite.Engine.Runtime;
using System.Text.Json;
using DigSite.Common;
using DigSite.Engine.World;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>
/// Saves the dig site's heightmap into the progress store and puts it back whenever the dig site starts. The
/// ground itself, tunnels and caves included, is kept chunk by chunk by the terrain service within a second
/// of every dig; those chunks then go back over the record's ground wherever they are not older than it, and
/// any chunk that cannot be read keeps the record's ground.
/// </summary>
public sealed class TerrainSaveSystem : Behaviour
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public TerrainEditingService terrain = null!;
    private string saveKey = "TerrainHeightData";

    /// <summary>
    /// How often unsaved digging is saved on its own, in seconds of real time, while the ground is not kept
    /// chunk by chunk (kept ground has every dig on disk within a second, and the record then waits for leaving).
    /// </summary>
    public float AutosaveInterval = 30f;
    private int savedEdits;
    private double lastSave;

    /// <summary>Shows the player a message once (the scene sets it): used when digs stop being kept.</summary>
    public Action<string>? showNotice;

    private bool capturing;
    private int recordGeneration;

    public bool HasUnsavedChanges => terrain.EditCount != savedEdits;

    protected override void Start()
    {
        var recordEdits = LoadRecord();
        terrain.LoadKeptGround(recordEdits);
        // Kept chunks newer than the record (the last visit ended in a crash, or the record is older still): the
        // next save brings it up to date.
        var newer = terrain.Voxels is { } v && v.EditsApplied > (recordEdits ?? 0);
        savedEdits = newer ? -1 : terrain.EditCount;
        lastSave = Time.UnscaledTime;
    }

    protected override void OnEnable()
    {
        Scenes.SceneUnloading += SaveIfChanged;
        Runtime.Quitting += SaveIfChanged;
    }

    protected override void OnDisable()
    {
        Scenes.SceneUnloading -= SaveIfChanged;
        Runtime.Quitting -= SaveIfChanged;
    }

    protected override void Update()
    {
        if (terrain.TakeKeptGroundNotice() is { } notice) showNotice?.Invoke(notice);
        if (terrain.KeptGround is null && !capturing && HasUnsavedChanges && Time.UnscaledTime - lastSave >= AutosaveInterval)
            SaveTerrainInBackground();
    }

    // The autosave while digging unkept ground: the heights are read and written out as the record on a
    // worker, and a frame only stores the finished text.
    private void SaveTerrainInBackground()
    {
        var edits = terrain.EditCount;
        // Taken before the heights are read: the record may hold a little more than it says, never less.
        var applied = terrain.Voxels?.EditsApplied ?? 0;
        var generation = recordGeneration;
        lastSave = Time.UnscaledTime;
        capturing = terrain.CaptureHeightsInBackground(heights => ToJson(heights, applied), json =>
        {
            capturing = false;
            // A save made meanwhile on the spot holds newer heights.
            if (!IsAlive || generation != recordGeneration) return;
            StoreRecord(json);
            savedEdits = edits;
        });
    }

    internal static string ToJson(float[,] heights, long edits = 0) => JsonSerializer.Serialize(new TerrainSaveData(heights, edits), Json);

    private void StoreRecord(string json)
    {
        Prefs.SetString(saveKey, json);
        Prefs.Flush();
        Log.Debug("? Terrain data saved!");
    }

    private void SaveIfChanged()
    {
        if (IsAlive && terrain.IsAlive && HasUnsavedChanges) SaveTerrain();
    }

    public void SaveTerrain()
    {
        terrain.WaitIdle();
        var heightmap = terrain.Heightmap;
        if (heightmap is null) { Log.Warning("Terrain save skipped: the terrain has no heightmap."); return; }
        var r = heightmap.Resolution;
        var heights = heightmap.GetHeights(0, 0, r, r);
        StoreRecord(ToJson(heights, terrain.Voxels?.EditsApplied ?? 0));
        recordGeneration++;
        savedEdits = terrain.EditCount;
        lastSave = Time.UnscaledTime;
    }

    public void LoadTerrain() => LoadRecord();

    // Puts the stored record's heights into the terrain; returns how new the record says it is (0 when it does
    // not say), or null when no record was applied.
    private long? LoadRecord()
    {
        if (!Prefs.HasKey(saveKey)) return null;
        // Whatever the stored text holds, the dig site starts: a record that cannot be used leaves the ground as it was built.
        try
        {
            var heightmap = terrain.Heightmap;
            if (heightmap is null) { Log.Warning("Saved terrain not loaded: the terrain has no heightmap."); return null; }
            var data = Parse(Prefs.GetString(saveKey), Log, heightmap.Resolution);
            if (data is null) return null;
            if (!WriteChanged(heightmap, data.ToHeightMap())) return null;
            terrain.WaitIdle();
            Log.Debug("?? Terrain data loaded successfully!");
            return data.edits;
        }
        catch (Exception e)
        {
            Log.Warning($"Saved terrain could not be loaded and was left alone: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    // Writes the grid from corner (0, 0) as the record asks; heights it already holds are left as they are, so
    // only the part the record changes is built again.
    private static bool WriteChanged(Terrain.Heightmap heightmap, float[,] grid)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        if (rows > heightmap.Resolution || cols > heightmap.Resolution) return heightmap.SetHeights(0, 0, grid);
        var now = heightmap.GetHeights(0, 0, cols, rows);
        int r0 = rows, r1 = -1, c0 = cols, c1 = -1;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                if (BitConverter.SingleToInt32Bits(now[r, c]) == BitConverter.SingleToInt32Bits(grid[r, c])) continue;
                r0 = Math.Min(r0, r);
                r1 = Math.Max(r1, r);
                c0 = Math.Min(c0, c);
                c1 = Math.Max(c1, c);
            }
        if (r1 < 0) return true;
        var part = new float[r1 - r0 + 1, c1 - c0 + 1];
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++) part[r - r0, c - c0] = grid[r, c];
        return heightmap.SetHeights(c0, r0, part);
    }

    /// <summary>
    /// Reads a stored record for a grid of at most <paramref name="maxSide"/> on a side; anything that is not a
    /// whole, sane record gives null and one log line. Its length and sides are checked before anything is
    /// allocated from it.
    /// </summary>
    internal static TerrainSaveData? Parse(string json, Logger log, int maxSide = TerrainSaveData.MaxSide)
    {
        if (TerrainSaveData.TextProblem(json, maxSide) is { } tooLong)
        {
            log.Warning(tooLong);
            return null;
        }
        TerrainSaveData? data;
        try { data = JsonSerializer.Deserialize<TerrainSaveData>(json, Json); }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            // A text that is not whole Unicode is refused by the reader with an ArgumentException.
            log.Warning($"Saved terrain is not a readable record and was left alone: {e.Message}");
            return null;
        }
        if (data is null) { log.Warning("Saved terrain record is empty and was left alone."); return null; }
        if (data.Problem(maxSide) is { } problem) { log.Warning(problem); return null; }
        if (data.edits is < 0 or > TerrainSaveData.MaxEdits)
        {
            log.Warning($"Saved terrain record says it is as of edit {data.edits}, which no dig site reaches; its heights are used as older than any kept ground.");
            data.edits = 0;
        }
        return data;
    }
}
