using System.Numerics;
using Raylib_cs;

namespace DigSite.Engine.Rendering.Raylib;

/// <summary>
/// The sun's shadow map: a square depth texture in a framebuffer of its own, seen from the sun over a box
/// around the player. It owns the framebuffer, and unloading that frees the depth texture attached to it.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    private ShadowMap(uint framebuffer, uint depth, int size)
    {
        Framebuffer = framebuffer;
        Depth = depth;
        Size = size;
    }

    public uint Framebuffer { get; private set; }
    public uint Depth { get; private set; }
    public int Size { get; }

    /// <summary>Half the width of the ground the map covers, metres.</summary>
    public const float Reach = 22f;

    /// <summary>The view and projection from the sun (raylib's matrix layout) of the last <see cref="Place"/>.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    public Texture2D Texture => new() { Id = Depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>A map of the given size, or null with the reason when this context cannot make or compare depth textures.</summary>
    public static ShadowMap? TryCreate(int size, SystemGl? gl, out string? problem)
    {
        if (gl is null) { problem = "the system's GL calls for depth comparison are missing"; return null; }
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { problem = "no framebuffer could be made"; return null; }
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        if (depth == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            problem = "the context makes no depth textures";
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        gl.NoColourBuffers();
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Unloading the framebuffer frees the depth texture attached to it as well.
            Rlgl.UnloadFramebuffer(fbo);
            problem = "a framebuffer with only a depth texture is not complete here";
            return null;
        }
        // Filtered comparison: the shader's one lookup blends four depth tests into a soft edge.
        gl.BindTexture(depth);
        gl.TexParameter(MinFilter, Linear);
        gl.TexParameter(MagFilter, Linear);
        gl.TexParameter(SystemGl.TextureCompareMode, SystemGl.CompareRefToTexture);
        gl.TexParameter(SystemGl.TextureCompareFunc, SystemGl.Lequal);
        gl.BindTexture(0);
        problem = null;
        return new ShadowMap(fbo, depth, size);
    }

    /// <summary>Metres the map's centre moves in: it stays put while the player walks about inside a cell.</summary>
    public const float Step = 3f;

    private Vector3 placedAt = new(float.NaN);
    private Vector3 placedSun;

    /// <summary>
    /// Aims the map: the sun looks along <paramref name="sunDirection"/> at a box of 2×<see cref="Reach"/>
    /// around <paramref name="centre"/>, snapped to a coarse grid and then to whole texels, so edges do not
    /// crawl as the player walks. True when it moved (the map must be drawn again).
    /// </summary>
    public bool Place(Vector3 centre, Vector3 sunDirection)
    {
        if (IsPlacedFor(centre, sunDirection)) return false;
        centre = Snapped(centre);
        placedAt = centre;
        placedSun = sunDirection;
        var f = Vector3.Normalize(sunDirection);
        var worldUp = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(f, worldUp));
        var u = Vector3.Cross(r, f);
        var texel = 2 * Reach / Size;
        float cr = Vector3.Dot(centre, r), cu = Vector3.Dot(centre, u);
        centre += r * (MathF.Floor(cr / texel) * texel - cr) + u * (MathF.Floor(cu / texel) * texel - cu);
        const float back = 70f;
        View = Raymath.MatrixLookAt(centre - f * back, centre, u);
        Projection = Raymath.MatrixOrtho(-Reach, Reach, -Reach, Reach, 1f, back + 40f);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);
        Centre = centre;
        return true;
    }

    /// <summary>Whether the map is aimed already as <see cref="Place"/> would aim it for this centre and sun.</summary>
    public bool IsPlacedFor(Vector3 centre, Vector3 sunDirection) => Snapped(centre) == placedAt && sunDirection == placedSun;

    private static Vector3 Snapped(Vector3 c) => new(MathF.Round(c.X / Step) * Step, MathF.Round(c.Y / Step) * Step, MathF.Round(c.Z / Step) * Step);

    /// <summary>Where the map is centred now.</summary>
    public Vector3 Centre { get; private set; }

    public void Dispose()
    {
        // Unloading the framebuffer frees the depth texture attached to it as well.
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        Framebuffer = 0;
        Depth = 0;
    }
}
