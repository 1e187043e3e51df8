namespace DigSite.Engine.Rendering;

/// <summary>
/// What a picture quality spends the frame on. Under software GL the frame is paid per pixel, so the levers
/// are the 3D world's share of the screen's pixels (the interface is always drawn at full size), the sun's
/// shadow map (else soft discs under things), and the ground's close-up detail fetches.
/// </summary>
/// <remarks>
/// The sun does not move and most of what casts a shadow stands still, so the map is drawn again only every
/// <see cref="ShadowRefreshFrames"/> frames (for what does move: a thrown stick, the drill, fresh digs) and
/// whenever it is moved along with the player: its vertices cost the main thread as much as the world's.
/// </remarks>
public readonly record struct RenderLevers(float WorldScale, int ShadowMapSize, int ShadowRefreshFrames, bool BlendedGroundDetail)
{
    public static RenderLevers For(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => new(0.5f, 0, 0, false),
        RenderQuality.High => new(1f, 2048, 2, true),
        // Half the window a side, as at low: the world's pixels are most of a medium frame's processor time
        // under software GL, and stretched under the sharp interface it reads much as it did at 0.6.
        _ => new(0.5f, 512, 10, false),
    };
}
