using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

/// <summary>A fresh save folder under the temp directory, removed afterwards, with the log its stores write to.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder() => Path = Directory.CreateTempSubdirectory("digsite-store-").FullName;

    public string Path { get; }
    public string DbPath => System.IO.Path.Combine(Path, "progress.db");

    /// <summary>What the stores opened here said.</summary>
    public LogCapture Log { get; } = new();

    public StoreOpenResult Open() => ProgressStoreFactory.Open(Path, Log.Logger);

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

/// <summary>A log of its own for what a test opens, and the lines written to it.</summary>
public sealed class LogCapture
{
    private readonly MemoryLogSink sink = new();

    public LogCapture() => Logger = new Logger(sink);

    public Logger Logger { get; }

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Lines(LogLevel level) =>
        sink.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Clear() => sink.Clear();
}
