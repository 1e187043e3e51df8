using System.Collections.Concurrent;
using System.Diagnostics;
using DigSite.Common;

namespace DigSite.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the system's browser.</summary>
    void OpenUrl(string url);
    /// <summary>
    /// An address that no browser could be opened for, oldest first, so the game can show it to the player; asked
    /// each frame. The failure may come a moment after <see cref="OpenUrl"/> returned (the opener gave up).
    /// </summary>
    bool TryTakeUnopened(out string url);
    void Quit();
    void KeepScreenAwake(bool awake);
}

/// <summary>The desktop: the browser through xdg-open (or the system's shell-free equivalent).</summary>
public sealed class DesktopPlatform(Action quit, Logger log) : IPlatformServices
{
    private readonly ConcurrentQueue<string> unopened = new();

    /// <summary>The program that hands an address to the browser; the address is its one argument, never a command line.</summary>
    public string Opener { get; init; } = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url)) { log.Warning($"Refused to open '{url}': only http and https addresses are opened."); return; }
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p is null) { Unopened(url, "the opener did not start"); return; }
            // The desktop's opener says with its exit status when it found no browser. Windows' explorer gives no
            // such word (it exits with 1 either way), so there only a failure to start counts.
            if (OperatingSystem.IsWindows()) { p.Dispose(); return; }
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                var code = p.ExitCode;
                p.Dispose();
                if (code != 0) Unopened(url, $"{Opener} exited with {code}");
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Unopened(url, e.Message);
        }
    }

    private void Unopened(string url, string why)
    {
        log.Warning($"Could not open the browser for {url}: {why}");
        unopened.Enqueue(url);
    }

    public bool TryTakeUnopened(out string url) => unopened.TryDequeue(out url!);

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
