using System.Text;
using DigSite.Common.Files;

namespace DigSite.Common;

/// <summary>
/// Appends log lines to a file, one line each, with a UTC time stamp. When the next line would take the
/// file past its size, the file is rotated: dig-site.log becomes dig-site.log.1, .1 becomes .2 and so on,
/// and only the newest few old files are kept. Something that is not a file where the log or one of its old
/// files goes (a folder, a broken link) is renamed aside, never deleted, and the log's next line says so.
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
        var setAside = OwnedEntry.SetAsideIfNotAFile(path, DateTime.UtcNow);
        writer = OpenWriter(out size);
        if (setAside is not null) Write(LogLevel.Warning, $"Log: {setAside}.");
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (disposed) return;
            var line = Format(level, message);
            var bytes = Encoding.UTF8.GetByteCount(line) + writer.NewLine.Length;
            if (size > 0 && size + bytes > maxBytes) Rotate();
            writer.WriteLine(line);
            size += bytes;
        }
    }

    // Under the gate, without rotating: a note about the rotation itself.
    private void WriteLine(LogLevel level, string message)
    {
        var line = Format(level, message);
        writer.WriteLine(line);
        size += Encoding.UTF8.GetByteCount(line) + writer.NewLine.Length;
    }

    private static string Format(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "DEBUG" };
        return $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {tag} {LogLine.Cap(message)}";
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
        var setAside = new List<string>();
        try
        {
            // Only files of its own are deleted or moved: anything else where they go is renamed out of the way.
            for (var i = 1; i <= keptFiles; i++)
                if (OwnedEntry.SetAsideIfNotAFile($"{Path}.{i}", DateTime.UtcNow) is { } note) setAside.Add(note);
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
        foreach (var note in setAside) WriteLine(LogLevel.Warning, $"Log: {note}.");
    }
}
