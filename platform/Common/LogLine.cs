namespace DigSite.Common;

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
