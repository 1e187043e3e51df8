namespace DigSite.Services.Telemetry;

/// <summary>What the start-up check of telemetry.db found; the services built on it say what that means to them.</summary>
public enum TelemetryHealth
{
    /// <summary>A real write went to the file.</summary>
    Writable,

    /// <summary>The folder cannot be written: records live in memory until the game ends.</summary>
    InMemory,

    /// <summary>The file was damaged and no fresh one could be written either.</summary>
    Damaged,

    /// <summary>The write failed for another reason.</summary>
    Failed,

    /// <summary>The database was already closed.</summary>
    Closed,
}
