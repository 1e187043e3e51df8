using System.Collections.Immutable;

namespace DigSite.Common;

/// <summary>
/// The diagnostics of one game: free-form lines the player never sees, handed to this logger's sinks.
/// Every runtime has its own, made by its host before anything else (the store opens before the runtime
/// exists), so two games in one process never see each other's lines. Safe to write from any thread: the
/// workers a game starts are handed their game's logger.
/// </summary>
public sealed class Logger
{
    // Sinks are swapped rarely (host start and end) and read on every line from any thread.
    private ImmutableArray<ILogSink> sinks;

    public Logger(params ILogSink[] sinks) => this.sinks = [.. sinks];

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message = LogLine.Cap(message);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
    }

    public void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Add(sink));
    public void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Remove(sink));
}
