namespace DigSite.Engine.Store;

/// <summary>The in-memory copy of the prefs that every read is served from.</summary>
internal sealed class PrefTable
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }
}
