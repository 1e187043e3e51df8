namespace DigSite.Engine.Store;

/// <summary>The three kinds of value a key can hold; the names are the ones written to the file.</summary>
internal enum PrefType { Int, Float, String }
