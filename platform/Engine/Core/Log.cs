using System.Collections.Immutable;

namespace DigSite.Engine;

public enum LogLevel { Debug, Warning, Error }

/// <summary>Receives every log line written through <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's diagnostics: free-form lines the player never sees.</summary>
public static class Log
{
    // Sinks are swapped rarely (host start, tests) and read on every line from any thread.
    private static ImmutableArray<ILogSink> sinks = ImmutableArray<ILogSink>.Empty;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Add(sink));
    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Remove(sink));
}

/// <summary>Appends log lines to a file, one line each, with a UTC time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly Lock gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "DEBUG" };
        lock (gate) writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {tag} {message}");
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Echoes log lines to standard error.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Debug) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= minimum) Console.Error.WriteLine($"[{level}] {message}");
    }
}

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
        get { lock (gate) return lines.ToArray(); }
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
