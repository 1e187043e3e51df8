using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.World;
using DigSite.Input;

namespace DigSite.Player;

/// <summary>
/// The lamp on the player's helmet. It comes on by itself once the player stands below the original surface
/// (a pit, a tunnel, a cave) or the sky is dark (rain), and goes off again when neither holds. The headlamp key
/// switches it the other way; that choice holds until the lamp would next switch by itself. On the open field it
/// burns dimmed: the sky still lights the ground there, and a full beam would light the inside of every pit the
/// player looks at as bright as the turf around it, so the pits no longer read as holes.
/// </summary>
public sealed class Headlamp : Behaviour
{
    public TerrainEditingService terrain = null!;
    /// <summary>How far below the original surface the player's feet must be for the lamp to come on, metres.</summary>
    public float onBelow = 0.8f;
    /// <summary>Sun and sky light (their luminance added) under which the scene counts as dark.</summary>
    public float darkUnder = 0.9f;
    /// <summary>Seconds the lamp takes to come up to full brightness or die down.</summary>
    public float fadeSeconds = 0.25f;
    /// <summary>The lamp's brightness on the open field, where the player is not below the original surface.</summary>
    public float fieldBrightness = 0.45f;

    private PlayerActions actions = null!;
    private bool? chosen;
    private bool wasAuto;
    private float shown;

    /// <summary>Whether the lamp is on (it may still be fading up).</summary>
    public bool IsOn { get; private set; }

    protected override void Start()
    {
        actions = Runtime.Require<PlayerActions>();
        wasAuto = IsBelow() || IsDark();
        IsOn = wasAuto;
        if (IsOn) Log.Debug("Headlamp on (by itself).");
    }

    protected override void Update()
    {
        var below = IsBelow();
        var auto = below || IsDark();
        if (auto != wasAuto)
        {
            chosen = null;
            wasAuto = auto;
        }
        if (!actions.Holding && actions.Pressed(GameAction.Headlamp)) chosen = !IsOn;
        var on = chosen ?? auto;
        if (on != IsOn) Log.Debug($"Headlamp {(on ? "on" : "off")} ({(chosen is null ? "by itself" : "by key")}).");
        IsOn = on;
        var step = fadeSeconds > 0f ? Time.UnscaledDeltaTime / fadeSeconds : 1f;
        var target = on ? below ? 1f : fieldBrightness : 0f;
        shown = shown < target ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
        Runtime.RenderSettings.Headlamp = shown;
    }

    protected override void OnDisable() => Runtime.RenderSettings.Headlamp = 0f;

    private bool IsBelow() => terrain.Voxels is { } ground && ground.DepthBelowOriginal(Transform.Position) > onBelow;

    private bool IsDark()
    {
        var rs = Runtime.RenderSettings;
        return Luminance(rs.AmbientLight) + Luminance(rs.SunColor) < darkUnder;
    }

    private static float Luminance(Color c) => c.R * 0.2126f + c.G * 0.7152f + c.B * 0.0722f;
}
