using System.Runtime.InteropServices;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>
/// The few OpenGL 1.x calls raylib does not wrap that the sun's shadow map needs (a depth texture compared in
/// the shader, a framebuffer without colour), taken from the system's GL library, which serves the same
/// context raylib made current.
/// </summary>
internal sealed unsafe class SystemGl
{
    public const int Texture2D = 0x0DE1;
    public const int None = 0;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;

    private readonly delegate* unmanaged<int, uint, void> bindTexture;
    private readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private readonly delegate* unmanaged<int, void> drawBuffer;
    private readonly delegate* unmanaged<int, void> readBuffer;

    private SystemGl(nint lib)
    {
        bindTexture = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(lib, "glBindTexture");
        texParameteri = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glTexParameteri");
        drawBuffer = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glDrawBuffer");
        readBuffer = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glReadBuffer");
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
}
