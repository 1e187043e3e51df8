using System.Numerics;
using DigSite.Art.Sound;
using DigSite.Comfort;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Script;

namespace DigSite.Scenes;

/// <summary>Runs the drill bar down from full to exactly empty over the drill's run while the bar is shown.</summary>
public sealed class DrillBarRunner : Component
{
    public Image bar = null!;
    public float seconds = 8f;

    protected override void Update()
    {
        if (bar.FillAmount <= 0f) return;
        var next = bar.FillAmount - Time.DeltaTime / seconds;
        // The run ends on exactly zero, never on a crumb above it.
        bar.FillAmount = next <= 1e-4f ? 0f : next;
    }
}

/// <summary>
/// The crosshair the player sees: a ring when a dig will land (the digger has coloured its crosshair green: ground or
/// a gem is in reach), a small dot with a cross otherwise. The ring shrinks with the distance to the aimed point,
/// which shows beside it in metres. The colour-blind-safe mode draws the ring in amber on a dark rim. The digger's own
/// crosshair image keeps its colours, so aiming at the sky leaves what the player sees exactly as it was.
/// </summary>
public sealed class CrosshairStyle : Component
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
        digger ??= PlayerDigger.ins_Dig is { } d && Exists(d) ? d : null;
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

/// <summary>
/// Each dig press: the soil puff moves to the aimed point (the digger shows it), a short burst of dust across the middle of the screen
/// and a thump that is louder the closer the ground. Held digs send several requests a press; they share one puff.
/// </summary>
public sealed class DigFeedback : Component
{
    public PlayerDigger digger = null!;
    public GameObject dust = null!;
    public AudioSource voice = null!;
    /// <summary>The screen's share of the burst (optional).</summary>
    public Comfort.ScreenDust? screenDust;
    /// <summary>Seconds within which further requests belong to the same press.</summary>
    public float pressSeconds = 0.18f;
    private double lastPress = -1;
    private Engine.World.TerrainEditingService? terrain;

    private Terrain.VoxelTerrain? Ground()
    {
        if (terrain is null || !terrain.IsAlive) terrain = Runtime.FindObjectsOfType<Engine.World.TerrainEditingService>().FirstOrDefault();
        return terrain?.Voxels;
    }

    protected override void OnEnable() { if (digger is not null) digger.DigRequested += OnDig; }
    protected override void OnDisable() { if (digger is not null) digger.DigRequested -= OnDig; }

    private void OnDig(Vector3 point, float size)
    {
        var particlesOn = Runtime.Require<EffectSettings>().DigParticles;
        var ps = dust.GetComponent<ParticleSystem>();
        if (ps is not null)
        {
            ps.Suppressed = !particlesOn;
            // Just under the aimed point is what the stroke cuts into.
            if (Ground() is { } ground) Art.Effects.TintByLayer(ps, ground.LayerAt(point - new Vector3(0, 0.1f, 0)));
        }
        dust.Transform.Position = point + new Vector3(0, 0.1f, 0);
        if (Time.UnscaledTime - lastPress < pressSeconds) return;
        lastPress = Time.UnscaledTime;
        if (particlesOn) screenDust?.Burst();
        var distance = Vector3.Distance(digger.Position, point);
        var loudness = Math.Clamp(1.1f - distance / 12f, 0.35f, 1f);
        voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Dig), 0.9f * loudness);
    }
}

/// <summary>The blast: a flash, a burst of dust and sparks, the boom and a short shake of the camera.</summary>
public sealed class ExplosionEffect : Component
{
    public PlayerDigger digger = null!;
    public Animator animator = null!;
    public ParticleSystem burst = null!;
    public Image flash = null!;
    public AudioSource voice = null!;
    public float shakeStrength = 0.18f;
    private int seenPlays;
    private float shake;
    private float flashTime;

    protected override void Update()
    {
        if (animator.PlayCount != seenPlays && animator.CurrentState == "Exploded_Armature")
        {
            seenPlays = animator.PlayCount;
            var at = digger.LastDynamite?.Position ?? digger.Position;
            burst.Transform.Position = at;
            // The clods thrown up are the ground the stick lay in; the sparks stay fire-coloured at first.
            if (Runtime.FindObjectsOfType<Engine.World.TerrainEditingService>().FirstOrDefault()?.Voxels is { } ground)
                burst.EndColor = Art.Effects.LayerColor(ground.LayerAt(at)) with { A = 0f };
            burst.Emit(160);
            voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Explosion));
            shake = 0.45f;
            flashTime = 0.35f;
        }
        var cam = Camera.Main(Runtime);
        if (shake > 0 && cam is not null)
        {
            shake -= Time.UnscaledDeltaTime;
            var factor = Math.Clamp(Runtime.Require<EffectSettings>().CameraShake, 0f, 1f);
            var k = MathF.Max(0, shake / 0.45f) * shakeStrength * factor;
            var t = (float)Time.UnscaledTime * 60f;
            // Off means off: not a scaled-down wobble.
            cam.ShakeOffset = k > 0f ? new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1), MathF.Sin(t * 1.1f + 2)) * k : Vector3.Zero;
            if (shake <= 0) cam.ShakeOffset = Vector3.Zero;
        }
        if (flashTime > 0)
        {
            flashTime -= Time.UnscaledDeltaTime;
            flash.Color = new Color(1f, 0.95f, 0.8f, MathF.Max(0, flashTime / 0.35f) * 0.8f);
            flash.GameObject.SetActive(flashTime > 0);
        }
    }
}

/// <summary>Spins the drill's bit and hums while a drill run digs.</summary>
public sealed class DrillRun : Component
{
    public PlayerDigger digger = null!;
    public Animator animator = null!;
    public AudioSource hum = null!;
    private bool running;

    protected override void Update()
    {
        var now = digger.drigger && digger.DrillBar.GameObject.ActiveInHierarchy;
        if (now == running) return;
        running = now;
        if (running) { animator.Play("Drilling"); hum.Play(); }
        else { animator.Play("Idle"); hum.Stop(); }
    }
}

/// <summary>Plays the looping sound of an object while it is shown (the rain's hiss).</summary>
public sealed class LoopWhileShown : Component
{
    public AudioSource source = null!;
    protected override void OnEnable() => source.Play();
    protected override void OnDisable() => source.Stop();
}
