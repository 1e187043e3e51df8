namespace DigSite.Common;

/// <summary>Receives every line written to the <see cref="Logger"/> it is attached to.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
