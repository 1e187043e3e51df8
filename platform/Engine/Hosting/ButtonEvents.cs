using System.Collections.Concurrent;
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Input;

namespace DigSite.Engine.Hosting;

/// <summary>
/// The window's mouse-button presses and releases as the system reported them, one by one with where they
/// landed. raylib keeps only each button's state at the end of its poll, so a press and release that come between
/// two frames (a quick click, a touchpad's tap) leave no trace there; these events keep them.
/// </summary>
internal abstract class ButtonEvents : IDisposable
{
    private readonly ConcurrentQueue<(MouseButton Button, bool Down, Vector2 At)> events = new();

    /// <summary>Hooks the window raylib opened, where the system allows it; null leaves the game on raylib's polled state.</summary>
    public static ButtonEvents? TryHook(nint windowHandle, Logger log)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Win32ButtonHook.Install(windowHandle);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11ButtonHook.Install(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Mouse clicks are read once a frame ({e.Message}): a very quick click may be missed.");
        }
        return null;
    }

    // Called where the system delivers the event: the main thread on Windows, whichever thread reads the X
    // connection on Linux.
    protected void Record(MouseButton button, bool down, Vector2 at) => events.Enqueue((button, down, at));

    /// <summary>Hands the events since the last frame to the game's input, oldest first.</summary>
    public void Drain(InputState input)
    {
        while (events.TryDequeue(out var e)) input.QueueMouseButton(e.Button, e.Down, e.At);
    }

    public abstract void Dispose();
}
