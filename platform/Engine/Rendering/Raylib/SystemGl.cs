using System.Runtime.InteropServices;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap: those the sun's shadow map needs (a depth texture compared in the
/// shader, a framebuffer without colour) and those the stretched picture is made with (a texture in the
/// window's own byte order, a clear of depth alone, a framebuffer copy). The 1.x calls come from the system's
/// GL library, which serves the same context raylib made current; the copy, newer, through the library's own
/// lookup of extension entry points.
/// </summary>
internal sealed unsafe class SystemGl
{
    public const int Texture2D = 0x0DE1;
    public const int None = 0;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int Rgba = 0x1908;
    public const int Bgra = 0x80E1;
    public const int UnsignedByte = 0x1401;
    public const int DepthBufferBit = 0x0100;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Framebuffer = 0x8D40;

    private readonly delegate* unmanaged<int, uint, void> bindTexture;
    private readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private readonly delegate* unmanaged<int, void> drawBuffer;
    private readonly delegate* unmanaged<int, void> readBuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private readonly delegate* unmanaged<int, void> clear;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    private SystemGl(nint lib)
    {
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(lib, "glTexImage2D");
        clear = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glClear");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Extension(lib, "glBlitFramebuffer");
        bindTexture = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(lib, "glBindTexture");
        texParameteri = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glTexParameteri");
        drawBuffer = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glDrawBuffer");
        readBuffer = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glReadBuffer");
    }

    // A GL 3 entry point: exported by some libraries, found only through the library's own lookup in others
    // (Windows' among them). Null when neither has it.
    private static nint Extension(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var direct)) return direct;
        var lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(lib, lookup, out var find)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var found = ((delegate* unmanaged<byte*, nint>)find)(p);
            // The Windows lookup answers a few small numbers instead of null for what it lacks.
            return found is 0 or 1 or 2 or 3 or -1 ? 0 : found;
        }
    }

    /// <summary>The system's GL entry points, or null with the reason when they cannot be found.</summary>
    public static SystemGl? TryLoad(out string? problem)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                problem = null;
                return new SystemGl(lib);
            }
            catch (EntryPointNotFoundException e)
            {
                problem = e.Message;
                return null;
            }
        }
        problem = "no system OpenGL library was found (" + string.Join(", ", names) + ")";
        return null;
    }

    public void BindTexture(uint id) => bindTexture(Texture2D, id);
    public void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);
    /// <summary>For the framebuffer bound now: draw and read no colour.</summary>
    public void NoColourBuffers() { drawBuffer(None); readBuffer(None); }

    /// <summary>Whether framebuffers can be copied (the stretched picture's way to the window).</summary>
    public bool CanBlit => blitFramebuffer != null;

    /// <summary>
    /// Gives the bound texture room for a picture in blue-green-red-alpha byte order, unfilled. Asked for without
    /// a size of its own, the driver keeps that order, the order of the window's own pixels.
    /// </summary>
    public void AllocateWindowOrder(int width, int height) => texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);

    /// <summary>Clears the depth of the framebuffer bound now, leaving its colour.</summary>
    public void ClearDepth() => clear(DepthBufferBit);

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> onto the window's, the same size, upside down in
    /// the framebuffer's terms: which is row for row as the two are kept in memory, so the copy is a plain one.
    /// </summary>
    public void CopyToWindowFlipped(uint from, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, height, width, 0, 0, 0, width, height, ColorBufferBit, Nearest);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
