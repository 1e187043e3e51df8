namespace DigSite.Engine.Store;

/// <summary>The save folder or its file cannot be read or written for a reason other than damage.</summary>
internal sealed class StoreUnusableException(string message, Exception? inner = null) : Exception(message, inner);
