using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// Store tests write warnings to the global log and some hold a save folder's lock: they run
/// alone so no other test's log capture sees their lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreCollection
{
    public const string Name = "Progress store";
}

/// <summary>A fresh save folder under the temp directory, removed afterwards.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder() => Path = Directory.CreateTempSubdirectory("digsite-store-").FullName;

    public string Path { get; }
    public string DbPath => System.IO.Path.Combine(Path, "progress.db");

    public StoreOpenResult Open() => ProgressStoreFactory.Open(Path);

    /// <summary>Opens a store that must come up as a plain, persistent open.</summary>
    public IProgressStore OpenPlain()
    {
        var result = Open();
        Assert.Equal(StoreOpenStatus.Opened, result.Status);
        return result.Store;
    }

    public string[] Files(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>Collects log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public LogCapture() => Log.AddSink(sink);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Lines(LogLevel level) =>
        sink.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Clear() => sink.Clear();

    public void Dispose() => Log.RemoveSink(sink);
}
