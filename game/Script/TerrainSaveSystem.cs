using System.Diagnostics;
using System.Text.Json;
using DigSite.Engine;
using DigSite.Engine.World;

namespace DigSite.Script;

/// <summary>Saves the dig site's heightmap into the progress store and puts it back when the dig site starts.</summary>
public sealed class TerrainSaveSystem : Component
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public TerrainEditingService terrain = null!;
    private string saveKey = "TerrainHeightData";

    /// <summary>How often unsaved digging is saved on its own, in seconds of real time.</summary>
    public float AutosaveInterval = 30f;
    private int savedEdits;
    private double lastSave;

    /// <summary>Milliseconds the last save took (the settings screen and the benchmark show it).</summary>
    public double LastSaveMilliseconds { get; private set; }

    public bool HasUnsavedChanges => terrain.EditCount != savedEdits;

    protected override void Start()
    {
        LoadTerrain();
        savedEdits = terrain.EditCount;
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
        if (HasUnsavedChanges && Time.UnscaledTime - lastSave >= AutosaveInterval) SaveTerrain();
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
        var data = new TerrainSaveData(heights);
        Prefs.SetString(saveKey, JsonSerializer.Serialize(data, Json));
        Prefs.Flush();
        savedEdits = terrain.EditCount;
        lastSave = Time.UnscaledTime;
        LastSaveMilliseconds = sw.Elapsed.TotalMilliseconds;
        Log.Debug("? Terrain data saved!");
    }

    public void LoadTerrain()
    {
        if (!Prefs.HasKey(saveKey)) return;
        var json = Prefs.GetString(saveKey);
        var data = Parse(json);
        if (data is null) return;
        var heightmap = terrain.Heightmap;
        if (heightmap is null) { Log.Warning("Saved terrain not loaded: the terrain has no heightmap."); return; }
        if (!heightmap.SetHeights(0, 0, data.ToHeightMap())) return;
        terrain.WaitIdle();
        Log.Debug("?? Terrain data loaded successfully!");
    }

    /// <summary>Reads a stored record; anything that is not a whole, sane record gives null and a log line.</summary>
    internal static TerrainSaveData? Parse(string json)
    {
        TerrainSaveData? data;
        try { data = JsonSerializer.Deserialize<TerrainSaveData>(json, Json); }
        catch (JsonException e)
        {
            Log.Warning($"Saved terrain is not a readable record and was left alone: {e.Message}");
            return null;
        }
        if (data is null || data.heightData is null) { Log.Warning("Saved terrain record is empty and was left alone."); return null; }
        if (data.width < 0 || data.height < 0 || (long)data.width * data.height > 16_777_216)
        {
            Log.Warning($"Saved terrain record has impossible dimensions {data.width} x {data.height} and was left alone.");
            return null;
        }
        if (data.heightData.Length < (long)data.width * data.height)
        {
            Log.Warning($"Saved terrain record holds {data.heightData.Length} heights, fewer than {data.width} x {data.height}; left alone.");
            return null;
        }
        return data;
    }
}
