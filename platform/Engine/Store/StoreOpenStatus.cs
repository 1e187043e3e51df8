namespace DigSite.Engine.Store;

/// <summary>How opening the progress store went.</summary>
public enum StoreOpenStatus
{
    /// <summary>The saved progress opened as it was.</summary>
    Opened,

    /// <summary>The save was damaged: it was moved aside and a backup (or a fresh store) took its place.</summary>
    Recovered,

    /// <summary>The save folder cannot be used: the game runs on an in-memory store.</summary>
    InMemoryNotWritable,

    /// <summary>Another running game holds the save folder: the game runs on an in-memory store.</summary>
    RefusedAnotherInstance,
}
