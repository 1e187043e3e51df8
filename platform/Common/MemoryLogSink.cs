/*
 * Collects log lines in a list that writers and readers share under one lock, so threads can log
 * while another reads.
 */
namespace DigSite.Common;

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy, so later writes or Clear leave it unchanged.
        get { lock (gate) return lines.ToArray(); }
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
