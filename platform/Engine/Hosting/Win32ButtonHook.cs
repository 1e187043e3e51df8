/*
 * Notes left, right and middle button messages as a window receives them, each with the pointer
 * position it carries. Install replaces the window's procedure with WindowProc, which is static
 * and so finds its instance through a handle stored on the window. After recording, WindowProc
 * forwards to the procedure that was there before, which Dispose puts back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DigSite.Engine.Input;

namespace DigSite.Engine.Hosting;

/// <summary>
/// On Windows: a window procedure in front of raylib's that notes each button message and passes it on unchanged.
/// The window itself carries the way back to this hook, as a property of its own.
/// </summary>
internal sealed unsafe partial class Win32ButtonHook : ButtonEvents
{
    private const int GwlpWndProc = -4;
    private const string PropertyName = "DigSite.ButtonEvents";

    private readonly nint window;
    /// <summary>
    /// A normal handle: it keeps the hook from being collected while only native code refers to it,
    /// and converts to an integer the window property can hold.
    /// </summary>
    private GCHandle self;
    private nint previous;

    private Win32ButtonHook(nint window) => this.window = window;

    public static Win32ButtonHook? Install(nint window)
    {
        if (window == 0) return null;
        var hook = new Win32ButtonHook(window);
        hook.self = GCHandle.Alloc(hook);
        // The property goes on before the procedure is swapped, so WindowProc can find its hook
        // from the first message.
        fixed (char* name = PropertyName) SetPropW(window, name, GCHandle.ToIntPtr(hook.self));
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> proc = &WindowProc;
        hook.previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)proc);
        return hook;
    }

    /// <summary>
    /// Example of the position: an lParam of 0x0010FFFF gives x = -1, y = 16; without the casts to
    /// short, x would be 65535.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam)
    {
        nint property;
        fixed (char* name = PropertyName) property = GetPropW(hwnd, name);
        // Without the property there is no hook, hence no previous procedure to call.
        if (property == 0) return DefWindowProcW(hwnd, message, wParam, lParam);
        var hook = (Win32ButtonHook)GCHandle.FromIntPtr(property).Target!;
        (MouseButton Button, bool Down)? e = message switch
        {
            0x0201 => (MouseButton.Left, true),
            0x0202 => (MouseButton.Left, false),
            0x0204 => (MouseButton.Right, true),
            0x0205 => (MouseButton.Right, false),
            0x0207 => (MouseButton.Middle, true),
            0x0208 => (MouseButton.Middle, false),
            _ => null,
        };
        // The pointer in the window's client area, as two signed 16-bit halves.
        if (e is { } ev) hook.Record(ev.Button, ev.Down, new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)));
        // The previous value may be a special handle instead of a plain address, so it must go
        // through CallWindowProcW.
        return CallWindowProcW(hook.previous, hwnd, message, wParam, lParam);
    }

    /// <summary>Puts raylib's window procedure back; called before the window closes.</summary>
    public override void Dispose()
    {
        // Free clears the handle, so a second call stops here.
        if (!self.IsAllocated) return;
        // The procedure is restored first, so no message can reach WindowProc with a freed handle.
        SetWindowLongPtrW(window, GwlpWndProc, previous);
        fixed (char* name = PropertyName) RemovePropW(window, name);
        self.Free();
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint hwnd, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetPropW(nint hwnd, char* name, nint data);

    [LibraryImport("user32.dll")]
    private static partial nint GetPropW(nint hwnd, char* name);

    [LibraryImport("user32.dll")]
    private static partial nint RemovePropW(nint hwnd, char* name);
}
