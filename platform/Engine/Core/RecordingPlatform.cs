using DigSite.Common;

namespace DigSite.Engine;

/// <summary>The headless host's platform: records what the game asked for.</summary>
public sealed class RecordingPlatform(Logger log) : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];
    private readonly Queue<string> unopened = new();

    /// <summary>For tests: the machine has no browser, so every address comes back unopened.</summary>
    public bool NoBrowser { get; set; }
    public bool QuitRequested { get; private set; }
    public bool ScreenAwake { get; private set; }

    public void OpenUrl(string url)
    {
        if (!DesktopPlatform.IsWebAddress(url)) { log.Warning($"Refused to open '{url}': only http and https addresses are opened."); return; }
        OpenedUrls.Add(url);
        if (NoBrowser) { log.Warning($"Could not open the browser for {url}: no browser"); unopened.Enqueue(url); }
    }

    public bool TryTakeUnopened(out string url) => unopened.TryDequeue(out url!);

    public void Quit() => QuitRequested = true;
    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;
}
