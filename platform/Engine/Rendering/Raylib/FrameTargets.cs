using System.Numerics;
using Raylib_cs;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>
/// The two pictures a frame with the world at a lower resolution is made in: the world at its share of the
/// window's pixels, with depth, and the window-sized picture it is stretched onto, without depth, both kept in
/// the window's own byte order. So kept, the software rasteriser stretches on its quick path for plain
/// textured rectangles (which a target with depth, such as the window, never takes), and the window takes the
/// stretched picture as a plain copy of memory. The interface is then drawn over it in the window itself.
/// It owns both framebuffers, their textures and the world's depth.
/// </summary>
internal sealed unsafe class FrameTargets(SystemGl gl) : IDisposable
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    private RenderTexture2D world, screen;

    public RenderTexture2D World => world;

    /// <summary>
    /// Makes (or remakes, when a size changed) both pictures. False, with the reason, when this context cannot
    /// make them; nothing is left behind then.
    /// </summary>
    public bool Ensure(int worldWidth, int worldHeight, int screenWidth, int screenHeight, out string? problem)
    {
        problem = null;
        if (!Fits(world, worldWidth, worldHeight))
        {
            Free(ref world);
            world = Make(worldWidth, worldHeight, true, out problem);
        }
        if (world.Id != 0 && !Fits(screen, screenWidth, screenHeight))
        {
            Free(ref screen);
            screen = Make(screenWidth, screenHeight, false, out problem);
        }
        if (world.Id != 0 && screen.Id != 0) return true;
        Dispose();
        return false;
    }

    private static bool Fits(RenderTexture2D target, int width, int height) =>
        target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height;

    private RenderTexture2D Make(int width, int height, bool depth, out string? problem)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { problem = "no framebuffer could be made"; return default; }
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        gl.BindTexture(colour);
        gl.AllocateWindowOrder(width, height);
        // Filtered, unrepeated and without mipmaps: what the quick path stretches.
        gl.TexParameter(MinFilter, Linear);
        gl.TexParameter(MagFilter, Linear);
        gl.TexParameter(WrapS, ClampToEdge);
        gl.TexParameter(WrapT, ClampToEdge);
        gl.BindTexture(0);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var depthId = 0u;
        if (depth)
        {
            depthId = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depthId, Width = width, Height = height, Mipmaps = 1 },
        };
        if (Rlgl.FramebufferComplete(fbo))
        {
            problem = null;
            return target;
        }
        Free(ref target);
        problem = $"a {width}x{height} picture in the window's byte order{(depth ? " with depth" : "")} is not a complete framebuffer here";
        return default;
    }

    /// <summary>
    /// Stretches the world over the screen picture with <paramref name="plain"/>, a program that only samples
    /// its texture (the quick path takes nothing else).
    /// </summary>
    public void Stretch(Shader plain)
    {
        Raylib_cs.Raylib.BeginTextureMode(screen);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.BeginShaderMode(plain);
        // The world's rows are kept bottom up, as in every target raylib draws into; the screen picture's go top
        // down, as the window keeps its own. Drawn as its rows are stored (not turned over, as a target shown in
        // the window must be), the world lands top down.
        Raylib_cs.Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, world.Texture.Width, world.Texture.Height),
            new Rectangle(0, 0, screen.Texture.Width, screen.Texture.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Puts the stretched picture in the window; call between raylib's begin and end of drawing.</summary>
    public void Present() => gl.CopyToWindowFlipped(screen.Id, screen.Texture.Width, screen.Texture.Height);

    private static void Free(ref RenderTexture2D target)
    {
        // Unloading the framebuffer frees the depth attached to it; the colour texture goes with it here.
        if (target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        Free(ref world);
        Free(ref screen);
    }
}
