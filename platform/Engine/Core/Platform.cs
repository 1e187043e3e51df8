using System.Diagnostics;
using DigSite.Common;

namespace DigSite.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the system's browser.</summary>
    void OpenUrl(string url);
    void Quit();
    void KeepScreenAwake(bool awake);
}

/// <summary>The desktop: the browser through xdg-open (or the system's shell-free equivalent).</summary>
public sealed class DesktopPlatform(Action quit, Logger log) : IPlatformServices
{
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url)) { log.Warning($"Refused to open '{url}': only http and https addresses are opened."); return; }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(url);
            psi.UseShellExecute = false;
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open the browser for {url}: {e.Message}");
        }
    }

    public void Quit() => quit();

    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;

    public bool ScreenAwake { get; private set; }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The headless host's platform: records what the game asked for.</summary>
public sealed class RecordingPlatform(Logger log) : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];
    public bool QuitRequested { get; private set; }
    public bool ScreenAwake { get; private set; }

    public void OpenUrl(string url)
    {
        if (!DesktopPlatform.IsWebAddress(url)) { log.Warning($"Refused to open '{url}': only http and https addresses are opened."); return; }
        OpenedUrls.Add(url);
    }

    public void Quit() => QuitRequested = true;
    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;
}

/// <summary>Uniform random integers and floats for the game.</summary>
public sealed class RandomSource(int? seed = null)
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value => (float)random.NextDouble();
}
