using System.Globalization;
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Settings;

/// <summary>
/// The player's settings: read and repaired once at start, then served from memory. Every change is written
/// to the store at once and announced, so the screens and the game apply it live.
/// </summary>
public sealed class SettingsService
{
    private readonly IProgressStore store;
    private readonly Logger log;
    private readonly Dictionary<SettingDef, float> values = [];

    public SettingsService(IProgressStore store, Logger log)
    {
        this.store = store;
        this.log = log;
        foreach (var def in SettingList.All) values[def] = Load(def);
    }

    /// <summary>Raised after a setting changed (by the player or a reset).</summary>
    public event Action<SettingDef>? Changed;

    public float Get(SettingDef def) => values[def];
    public bool IsOn(SettingDef def) => values[def] >= 0.5f;

    /// <summary>Stores the nearest valid value at once and applies it.</summary>
    public void Set(SettingDef def, float value)
    {
        var v = def.Nearest(value);
        if (values[def] == v && store.HasKey(def.Key)) return;
        values[def] = v;
        Write(def, v);
        Changed?.Invoke(def);
    }

    public void SetOn(SettingDef def, bool on) => Set(def, on ? 1f : 0f);

    public void ResetToDefaults()
    {
        foreach (var def in SettingList.All) Set(def, def.Default);
    }

    private void Write(SettingDef def, float v)
    {
        if (def.IsInt) store.SetInt(def.Key, (int)v);
        else store.SetFloat(def.Key, v);
    }

    // A value that is missing gives the default; one of the wrong type, not a number or out of range is
    // repaired in the store with one log line that keeps what was there.
    private float Load(SettingDef def)
    {
        if (!store.HasKey(def.Key)) return def.Default;
        if (def.IsInt)
        {
            var a = store.GetInt(def.Key, int.MinValue);
            if (a == int.MinValue && store.GetInt(def.Key, int.MaxValue) == int.MaxValue)
                return Repair(def, def.Default, $"Setting '{def.Key}' is not stored as a whole number; reset to the default {Show(def.Default)}.");
            var near = def.Nearest(a);
            if (near != a) return Repair(def, near, $"Setting '{def.Key}' = {a} is out of range; set to {Show(near)}.");
            return near;
        }
        var f = store.GetFloat(def.Key, -1f);
        if (f == -1f && store.GetFloat(def.Key, -2f) == -2f)
            return Repair(def, def.Default, $"Setting '{def.Key}' is not stored as a number; reset to the default {Show(def.Default)}.");
        if (!float.IsFinite(f))
            return Repair(def, def.Default, $"Setting '{def.Key}' = {f.ToString(CultureInfo.InvariantCulture)} is not a number; reset to the default {Show(def.Default)}.");
        var nearest = def.Nearest(f);
        if (nearest != f) return Repair(def, nearest, $"Setting '{def.Key}' = {Show(f)} is out of range; set to {Show(nearest)}.");
        return f;
    }

    private float Repair(SettingDef def, float value, string line)
    {
        log.Warning(line);
        Write(def, value);
        return value;
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
