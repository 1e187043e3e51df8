namespace DigSite.Engine.Store;

/// <summary>The game's persistent key-value store of progress and settings.</summary>
/// <remarks>
/// A key holds one value of one type. Reading a key that was never written, or that holds another
/// type, gives the caller's default. Every write takes effect for later reads at once.
/// </remarks>
public interface IProgressStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Pushes everything written so far to durable storage now.</summary>
    void Flush();

    /// <summary>False for the in-memory fallback, whose values end with the process.</summary>
    bool IsPersistent { get; }
}
