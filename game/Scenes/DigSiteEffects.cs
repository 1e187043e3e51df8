using System.Numerics;
using DigSite.Art.Sound;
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
/// The crosshair's shape follows its colour: a ring on something diggable or pickable, a small cross otherwise.
/// In the colour-blind-safe mode the ring is also drawn in amber on a dark rim, which reads apart from white
/// for every kind of colour vision, and grows a little larger.
/// </summary>
public sealed class CrosshairStyle : Component
{
    public Image crosshair = null!;
    public GameObject crossArms = null!;
    public bool colourBlindSafe;

    private static readonly Color SafeOnTarget = Color.FromRgb(0xFFB000);
    private static readonly Color Rim = new(0.05f, 0.07f, 0.1f, 0.9f);

    protected override void LateUpdate()
    {
        if (Runtime.GetService<EffectSettings>() is { } effects) colourBlindSafe = effects.ColourBlindCrosshair;
        var onTarget = crosshair.Color.G > 0.9f && crosshair.Color.R < 0.1f;
        crosshair.Shape = onTarget ? ImageShape.Ring : ImageShape.Circle;
        var rect = crosshair.GameObject.GetComponent<RectTransform>()!;
        if (colourBlindSafe)
        {
            if (onTarget) crosshair.Color = SafeOnTarget;
            crosshair.Outline = Rim;
            crosshair.CornerRadius = 7;
            rect.SizeDelta = onTarget ? new Vector2(54, 54) : new Vector2(14, 14);
        }
        else
        {
            crosshair.Outline = null;
            crosshair.CornerRadius = 5;
            rect.SizeDelta = onTarget ? new Vector2(46, 46) : new Vector2(12, 12);
        }
        crossArms.SetActive(!onTarget);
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
        var particlesOn = Runtime.GetService<EffectSettings>()?.DigParticles ?? true;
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
            var factor = Math.Clamp(Runtime.GetService<EffectSettings>()?.CameraShake ?? 1f, 0f, 1f);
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

/// <summary>Player-chosen strengths of the screen effects (camera shake, dig particles, the crosshair's colours).</summary>
public sealed class EffectSettings
{
    /// <summary>0 (no shake at all) to 1 (full).</summary>
    public float CameraShake { get; set; } = 1f;
    public bool DigParticles { get; set; } = true;
    public bool ColourBlindCrosshair { get; set; }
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
