namespace DigSite.Engine.Store;

/// <summary>The store to use and, when something went wrong, what to tell the player once.</summary>
public sealed record StoreOpenResult(IProgressStore Store, StoreOpenStatus Status, string? Message);
