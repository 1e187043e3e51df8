/*
 * Draws the interface from the UI's command list, in list order, so later commands cover earlier
 * ones. DrawUi runs the layout before it reads the commands, then sends images to DrawImage and
 * non-empty texts to the fonts. DrawImage works out the fill and the shape, and DrawTexture
 * uploads a texture's pixels when it has no GPU copy or an outdated one. Those copies are listed
 * in textures, from which the renderer's Dispose unloads them.
 */
using System.Numerics;
using DigSite.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = DigSite.Engine.UI.Image;

namespace DigSite.Engine.Rendering.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private void DrawUi()
    {
        runtime.Ui.Layout();
        foreach (var cmd in runtime.Ui.Commands)
        {
            var r = cmd.Rect;
            var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (cmd.Source)
            {
                case Image img:
                    DrawImage(img, rec, cmd.Color, cmd.Scale);
                    break;
                case Text txt when txt.Value.Length > 0:
                    fonts.Draw(txt, r, cmd.Color, cmd.Scale);
                    break;
            }
        }
    }

    private void DrawImage(Image img, Rectangle rec, Color color, float scale)
    {
        // An alpha of 0.003 is less than one step of an 8-bit channel (about 0.0039), so nothing
        // visible is lost.
        if (color.A <= 0.003f || rec.Width <= 0 || rec.Height <= 0) return;
        var col = C(color);
        var fill = img.FillEnabled ? img.FillAmount : 1f;
        if (fill <= 0f) return;
        var clip = rec;
        var radial = img.FillEnabled && img.FillMethod == FillMethod.Radial360;
        // A partly filled bar is drawn whole and cut by a scissor, so its corners and gradient
        // keep their shape. The same condition ends the scissor at the bottom; returning in
        // between would leave later drawing clipped.
        if (img.FillEnabled && !radial && fill < 1f)
        {
            // Horizontal fills grow from the left, the others from the bottom up: at height 100
            // and fill 0.25 the top moves down by 75 and 25 remains.
            if (img.FillMethod == FillMethod.Horizontal) clip.Width *= fill;
            else { clip.Y += clip.Height * (1 - fill); clip.Height *= fill; }
            // Rounding up to at least one pixel keeps a nearly empty bar visible.
            Raylib_cs.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, Math.Max(1, (int)MathF.Ceiling(clip.Width)), Math.Max(1, (int)MathF.Ceiling(clip.Height)));
        }
        var center = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        switch (img.Shape)
        {
            case ImageShape.Circle when radial:
                // Angles start at -90, the top, and run clockwise: a fill of 0.25 ends at 0, on
                // the right.
                Raylib_cs.Raylib.DrawCircleSector(center, MathF.Min(rec.Width, rec.Height) / 2, -90, -90 + 360 * fill, 48, col);
                break;
            case ImageShape.Circle:
                Raylib_cs.Raylib.DrawCircleV(center, MathF.Min(rec.Width, rec.Height) / 2, col);
                break;
            case ImageShape.Ring:
                var outer = MathF.Min(rec.Width, rec.Height) / 2;
                // CornerRadius is the ring's thickness here; one larger than the radius gives a
                // full disc.
                Raylib_cs.Raylib.DrawRing(center, MathF.Max(0, outer - img.CornerRadius * scale), outer, -90, -90 + 360 * fill, 48, col);
                break;
            case ImageShape.RoundedRectangle:
                // raylib takes roundness as a share of half the shorter side: a radius of 8 on a
                // 100×40 box at scale 1 gives 16 / 40 = 0.4. At 1 the ends are fully round.
                var rr = Math.Clamp(img.CornerRadius * scale * 2 / MathF.Max(1, MathF.Min(rec.Width, rec.Height)), 0f, 1f);
                Raylib_cs.Raylib.DrawRectangleRounded(rec, rr, 8, col);
                // The outline is multiplied by the image's alpha, so both fade together.
                if (img.Outline is { } oc) Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rec, rr, 8, img.OutlineWidth * scale, C(oc * new Color(1, 1, 1, color.A)));
                break;
            case ImageShape.Texture when img.Texture is { } tex:
                DrawTexture(tex, rec, col);
                break;
            case ImageShape.Rectangle when img.GradientBottom is { } gb:
                Raylib_cs.Raylib.DrawRectangleGradientV((int)rec.X, (int)rec.Y, (int)MathF.Ceiling(rec.Width), (int)MathF.Ceiling(rec.Height), col, C(gb * new Color(1, 1, 1, color.A)));
                break;
            default:
                // Also reached by a Texture image that has no texture and by a Rectangle without a
                // gradient, which become plain boxes in the image's colour.
                Raylib_cs.Raylib.DrawRectangleRec(rec, col);
                if (img.Outline is { } o) Raylib_cs.Raylib.DrawRectangleLinesEx(rec, img.OutlineWidth * scale, C(o * new Color(1, 1, 1, color.A)));
                break;
        }
        if (img.FillEnabled && !radial && fill < 1f) Raylib_cs.Raylib.EndScissorMode();
    }

    private void DrawTexture(UiTexture tex, Rectangle rec, RlColor col)
    {
        if (tex.Gpu is GpuTarget gt)
        {
            // Render targets are stored upside down.
            Raylib_cs.Raylib.DrawTexturePro(gt.Target.Texture, new Rectangle(0, 0, tex.Width, -tex.Height), rec, Vector2.Zero, 0, col);
            return;
        }
        if (tex.Pixels is null) return;
        // The version check makes changed pixels upload again; otherwise the copy from an earlier
        // frame is reused.
        if (tex.Gpu is not GpuTexture g || g.Version != tex.Version)
        {
            // The old copy also leaves the list, or Dispose would unload it a second time.
            if (tex.Gpu is GpuTexture stale) { Raylib_cs.Raylib.UnloadTexture(stale.Texture); textures.Remove(stale); }
            // The array is pinned only while raylib uploads from it. The image merely points at
            // managed memory, so it must not be passed to UnloadImage.
            fixed (byte* p = tex.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g = new GpuTexture { Texture = Raylib_cs.Raylib.LoadTextureFromImage(image), Version = tex.Version };
            }
            Raylib_cs.Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
            textures.Add(g);
            tex.Gpu = g;
        }
        Raylib_cs.Raylib.DrawTexturePro(g.Texture, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0, col);
    }
}
