using System.Collections.Immutable;
using System.Text;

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
        message = LogLine.Cap(message);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Add(sink));
    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref sinks, s => s.Remove(sink));
}

/// <summary>
/// Appends log lines to a file, one line each, with a UTC time stamp. When the next line would take the
/// file past its size, the file is rotated: dig-site.log becomes dig-site.log.1, .1 becomes .2 and so on,
/// and only the newest few old files are kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly Lock gate = new();
    private readonly long maxBytes;
    private readonly int keptFiles;
    private StreamWriter writer;
    private long size;
    private bool disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        this.maxBytes = maxBytes;
        this.keptFiles = keptFiles;
        writer = OpenWriter(out size);
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "DEBUG" };
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {tag} {LogLine.Cap(message)}";
        var bytes = Encoding.UTF8.GetByteCount(line) + writer.NewLine.Length;
        lock (gate)
        {
            if (disposed) return;
            if (size > 0 && size + bytes > maxBytes) Rotate();
            writer.WriteLine(line);
            size += bytes;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            writer.Dispose();
        }
    }

    private StreamWriter OpenWriter(out long length)
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        writer.Dispose();
        try
        {
            if (keptFiles == 0) File.Delete(Path);
            else
            {
                File.Delete($"{Path}.{keptFiles}");
                for (var i = keptFiles - 1; i >= 1; i--)
                {
                    if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
                }
                File.Move(Path, $"{Path}.1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another program holds one of the files: keep writing to the one there is.
        }
        finally
        {
            writer = OpenWriter(out size);
        }
    }
}

/// <summary>Echoes log lines to standard error.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Debug) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= minimum) Console.Error.WriteLine($"[{level}] {LogLine.Cap(message)}");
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

/// <summary>Keeps one log line to a length that a log file and a terminal can take.</summary>
public static class LogLine
{
    public const int MaxLength = 4096;

    /// <summary>The message itself when short enough; otherwise its start and how many characters were cut.</summary>
    public static string Cap(string message)
    {
        if (message.Length <= MaxLength) return message;
        var keep = char.IsHighSurrogate(message[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        var cut = message.Length - keep;
        return string.Concat(message.AsSpan(0, keep), $" … [{cut:N0} more character{(cut == 1 ? "" : "s")} cut]");
    }
}
