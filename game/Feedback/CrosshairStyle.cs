using DigSite.Engine.Runtime;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Settings;

namespace DigSite.Feedback;

/// <summary>
/// The crosshair the player sees: a ring when a dig will land (the digger has coloured its crosshair green: ground or
/// a gem is in reach), a small dot with a cross otherwise. The ring shrinks with the distance to the aimed point,
/// which shows beside it in metres. The colour-blind-safe mode draws the ring in amber on a dark rim. The digger's own
/// crosshair image keeps its colours, so aiming at the sky leaves what the player sees exactly as it was.
/// </summary>
public sealed class CrosshairStyle : Behaviour
{
    public Image crosshair = null!;
    public Image ring = null!;
    public GameObject crossArms = null!;
    public Text? distance;
    public bool colourBlindSafe;

    private static readonly Color SafeOnTarget = Color.FromRgb(0xFFB000);
    private static readonly Color Rim = new(0.05f, 0.07f, 0.1f, 0.9f);
    private PlayerDigger? digger;
    private float lastAimed = 2f;
    private int shownTenths = -1;

    protected override void LateUpdate()
    {
        colourBlindSafe = Runtime.Require<EffectSettings>().ColourBlindCrosshair;
        digger ??= PlayerDigger.InstanceIn(Runtime) is { } d && Exists(d) ? d : null;
        var onTarget = crosshair.Color.G > 0.9f && crosshair.Color.R < 0.1f;
        ring.Shape = onTarget ? ImageShape.Ring : ImageShape.Circle;
        ring.Color = onTarget && colourBlindSafe ? SafeOnTarget : crosshair.Color;
        var rect = ring.GameObject.GetComponent<RectTransform>()!;
        var aimed = digger?.AimDistance ?? float.NaN;
        // A miss keeps the ring as the last aim left it.
        if (float.IsFinite(aimed)) lastAimed = aimed;
        // Nearer ground, a wider ring: 46 units at arm's length down to 26 far away.
        var size = 46f - 20f * Math.Clamp((lastAimed - 2f) / 28f, 0f, 1f);
        if (colourBlindSafe)
        {
            ring.Outline = Rim;
            ring.CornerRadius = 7;
            rect.SizeDelta = onTarget ? new System.Numerics.Vector2(size + 8, size + 8) : new System.Numerics.Vector2(14, 14);
        }
        else
        {
            ring.Outline = null;
            ring.CornerRadius = 5;
            rect.SizeDelta = onTarget ? new System.Numerics.Vector2(size, size) : new System.Numerics.Vector2(12, 12);
        }
        crossArms.SetActive(!onTarget);
        if (distance is null) return;
        // The distance follows this frame's aim; the sky has none.
        var showDistance = onTarget && float.IsFinite(aimed);
        if (distance.GameObject.ActiveSelf != showDistance) distance.GameObject.SetActive(showDistance);
        if (!showDistance) return;
        // Tenths of a metre up close, whole metres further out; the text is made again only when that changes.
        var tenths = aimed < 10f ? (int)MathF.Round(aimed * 10f) : 10 * (int)MathF.Round(aimed);
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        distance.Value = aimed < 10f
            ? (tenths / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m"
            : (tenths / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
    }
}
