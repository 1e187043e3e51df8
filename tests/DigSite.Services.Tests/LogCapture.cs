using DigSite.Common;

namespace DigSite.Services.Tests;

/// <summary>A log of its own for what one test runs, and the lines written to it.</summary>
public sealed class LogCapture
{
    private readonly MemoryLogSink sink = new();

    public LogCapture() => Logger = new Logger(sink);

    public Logger Logger { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => sink.Lines;

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public string All => string.Join("\n", Lines.Select(l => l.Message));
}
