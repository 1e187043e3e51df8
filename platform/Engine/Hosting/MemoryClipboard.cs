namespace DigSite.Engine.Hosting;

/// <summary>The headless host's clipboard: remembers the last text copied.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
}
