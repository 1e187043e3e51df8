namespace DigSite.Engine.Store;

/// <summary>How a value is held in the file; part of what a row's checksum covers.</summary>
internal enum StorageClass : byte { Other = 0, Integer = 1, Real = 2, Text = 3, Blob = 4 }
