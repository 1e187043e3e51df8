using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DigSite.Common;
using DigSite.Engine.Input;

namespace DigSite.Engine.Hosting;

/// <summary>
/// On X11: sees every button event on the window's own X connection as Xlib unpacks it, before raylib's window
/// layer reads it, and passes it on unchanged. The connection is the one the window's GL context is current on.
/// </summary>
internal sealed unsafe class X11ButtonHook : ButtonEvents
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;

    // Xlib's event converters are plain functions with no room for our own data: the display they are called for
    // finds its hook. One window per process, so this holds one entry while the window is open.
    private static readonly ConcurrentDictionary<nint, X11ButtonHook> Hooks = new();

    private readonly nint display;
    private readonly delegate* unmanaged[Cdecl]<nint, int, nint, nint> setWireToEvent;
    private nint previousPress;
    private nint previousRelease;

    private X11ButtonHook(nint display, delegate* unmanaged[Cdecl]<nint, int, nint, nint> setWireToEvent)
    {
        this.display = display;
        this.setWireToEvent = setWireToEvent;
    }

    public static X11ButtonHook? Install(Logger log)
    {
        var currentDisplay = (delegate* unmanaged[Cdecl]<nint>)Export(["libGLX.so.0", "libGL.so.1"], "glXGetCurrentDisplay");
        var setWire = (delegate* unmanaged[Cdecl]<nint, int, nint, nint>)Export(["libX11.so.6"], "XESetWireToEvent");
        var dpy = currentDisplay();
        if (dpy == 0)
        {
            log.Warning("Mouse clicks are read once a frame (no X display behind the window): a very quick click may be missed.");
            return null;
        }
        var hook = new X11ButtonHook(dpy, setWire);
        Hooks[dpy] = hook;
        delegate* unmanaged[Cdecl]<nint, nint, byte*, int> convert = &Convert;
        hook.previousPress = setWire(dpy, ButtonPress, (nint)convert);
        hook.previousRelease = setWire(dpy, ButtonRelease, (nint)convert);
        return hook;
    }

    private static nint Export(string[] libraries, string name)
    {
        foreach (var lib in libraries)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address)) return address;
        throw new EntryPointNotFoundException($"{name} not found in {string.Join(" or ", libraries)}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Convert(nint dpy, nint xevent, byte* wire)
    {
        if (!Hooks.TryGetValue(dpy, out var hook)) return 0;
        // The wire form of a button event: type, button, sequence, time, root, event window, child, root x and y,
        // then x and y in the window, in the client's own byte order.
        var type = wire[0] & 0x7f;
        var previous = type == ButtonPress ? hook.previousPress : hook.previousRelease;
        var result = ((delegate* unmanaged[Cdecl]<nint, nint, byte*, int>)previous)(dpy, xevent, wire);
        MouseButton? button = wire[1] switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
        if (button is { } b) hook.Record(b, type == ButtonPress, new Vector2(Unsafe.ReadUnaligned<short>(wire + 24), Unsafe.ReadUnaligned<short>(wire + 26)));
        return result;
    }

    /// <summary>Gives Xlib its own converters back; called before the window closes.</summary>
    public override void Dispose()
    {
        if (!Hooks.TryRemove(display, out _)) return;
        setWireToEvent(display, ButtonPress, previousPress);
        setWireToEvent(display, ButtonRelease, previousRelease);
    }
}
