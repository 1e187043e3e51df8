namespace DigSite.Engine;

/// <summary>Anything the engine can destroy; a destroyed object reports that it no longer exists.</summary>
public abstract class EngineObject
{
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;
}
