using System.Diagnostics;
using System.Text.Json;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.World;

namespace DigSite.Script;

/// <summary>
/// Saves the dig site's heightmap into the progress store and puts it back when the dig site starts. The
/// ground itself, tunnels and caves included, is kept chunk by chunk by the terrain service within a second
/// of every dig; when kept chunks come back they win, and the heights record is the fallback.
/// </summary>
public sealed class TerrainSaveSystem : Component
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

    /// <summary>Milliseconds the last save took on the main thread (the settings screen and the benchmark show it).</summary>
    public double LastSaveMilliseconds { get; private set; }

    /// <summary>Shows the player a message once (the scene sets it): used when digs stop being kept.</summary>
    public Action<string>? showNotice;

    private bool capturing;
    private int recordGeneration;

    public bool HasUnsavedChanges => terrain.EditCount != savedEdits;

    protected override void Start()
    {
        var kept = terrain.LoadKeptGround();
        if (kept != KeptGroundLoad.Restored) LoadTerrain();
        // After kept chunks came back the record may be older than they are (the last visit ended in a crash):
        // the next save brings it up to date.
        savedEdits = kept == KeptGroundLoad.Restored ? -1 : terrain.EditCount;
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
        var generation = recordGeneration;
        lastSave = Time.UnscaledTime;
        capturing = terrain.CaptureHeightsInBackground(ToJson, json =>
        {
            capturing = false;
            // A save made meanwhile on the spot holds newer heights.
            if (!IsAlive || generation != recordGeneration) return;
            var sw = Stopwatch.StartNew();
            StoreRecord(json);
            savedEdits = edits;
            LastSaveMilliseconds = sw.Elapsed.TotalMilliseconds;
        });
    }

    internal static string ToJson(float[,] heights) => JsonSerializer.Serialize(new TerrainSaveData(heights), Json);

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
        var sw = Stopwatch.StartNew();
        terrain.WaitIdle();
        var heightmap = terrain.Heightmap;
        if (heightmap is null) { Log.Warning("Terrain save skipped: the terrain has no heightmap."); return; }
        var r = heightmap.Resolution;
        var heights = heightmap.GetHeights(0, 0, r, r);
        StoreRecord(ToJson(heights));
        recordGeneration++;
        savedEdits = terrain.EditCount;
        lastSave = Time.UnscaledTime;
        LastSaveMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    public void LoadTerrain()
    {
        if (!Prefs.HasKey(saveKey)) return;
        // Whatever the stored text holds, the dig site starts: a record that cannot be used leaves the ground as it was built.
        try
        {
            var heightmap = terrain.Heightmap;
            if (heightmap is null) { Log.Warning("Saved terrain not loaded: the terrain has no heightmap."); return; }
            var data = Parse(Prefs.GetString(saveKey), Log, heightmap.Resolution);
            if (data is null) return;
            if (!heightmap.SetHeights(0, 0, data.ToHeightMap())) return;
            terrain.WaitIdle();
            Log.Debug("?? Terrain data loaded successfully!");
        }
        catch (Exception e)
        {
            Log.Warning($"Saved terrain could not be loaded and was left alone: {e.GetType().Name}: {e.Message}");
        }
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
        return data;
    }
}
