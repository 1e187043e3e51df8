namespace DigSite.Common;

/// <summary>Echoes log lines to standard error.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Debug) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= minimum) Console.Error.WriteLine($"[{level}] {LogLine.Cap(message)}");
    }
}
