namespace DigSite.Engine.Store;

/// <summary>A store that lives only as long as the process: the fallback when the save folder cannot be used.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly PrefTable table = new();

    public bool IsPersistent => false;

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public bool HasKey(string key) => table.HasKey(key);

    // The same keys as the file store takes, so a game that runs in memory fails where a saving one would.
    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.OfString(value));
    }

    private void Set(string key, PrefValue value)
    {
        PrefKey.Check(key);
        table.Set(key, value);
    }

    public void Flush() { }

    public void Dispose() { }
}
