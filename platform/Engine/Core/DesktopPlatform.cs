using System.Collections.Concurrent;
using System.Diagnostics;
using DigSite.Common;

namespace DigSite.Engine;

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
