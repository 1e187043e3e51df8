using DigSite.Engine;

namespace DigSite.Services.Tests;

/// <summary>Collects the engine log for the life of one test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public LogCapture() => Log.AddSink(sink);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => sink.Lines;

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public string All => string.Join("\n", Lines.Select(l => l.Message));

    public void Dispose() => Log.RemoveSink(sink);
}
