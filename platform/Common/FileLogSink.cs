using System.Text;

namespace DigSite.Common;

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
