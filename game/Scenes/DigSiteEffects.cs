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

/// <summary>The crosshair's shape follows its colour: a ring on something diggable or pickable, a small cross otherwise.</summary>
public sealed class CrosshairStyle : Component
{
    public Image crosshair = null!;
    public GameObject crossArms = null!;
    public bool colourBlindSafe;

    protected override void LateUpdate()
    {
        var onTarget = crosshair.Color.G > 0.9f && crosshair.Color.R < 0.1f;
        crosshair.Shape = onTarget ? ImageShape.Ring : ImageShape.Circle;
        crosshair.CornerRadius = 5;
        var rect = crosshair.GameObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = onTarget ? new Vector2(46, 46) : new Vector2(12, 12);
        crossArms.SetActive(!onTarget);
    }
}

/// <summary>Keeps the dig dust at the aimed point and plays the shovel's thump with each press.</summary>
public sealed class DigFeedback : Component
{
    public PlayerDigger digger = null!;
    public GameObject dust = null!;
    public AudioSource voice = null!;
    private double lastSound = -1;

    protected override void OnEnable() { if (digger is not null) digger.DigRequested += OnDig; }
    protected override void OnDisable() { if (digger is not null) digger.DigRequested -= OnDig; }

    private void OnDig(Vector3 point, float size)
    {
        dust.Transform.Position = point + new Vector3(0, 0.1f, 0);
        if (Time.UnscaledTime - lastSound < 0.09) return;
        lastSound = Time.UnscaledTime;
        voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Dig), 0.9f);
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
            burst.Emit(160);
            voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Explosion));
            shake = 0.45f;
            flashTime = 0.35f;
        }
        var cam = Camera.Main(Runtime);
        if (shake > 0 && cam is not null)
        {
            shake -= Time.UnscaledDeltaTime;
            var factor = Runtime.GetService<EffectSettings>()?.CameraShake ?? 1f;
            var k = MathF.Max(0, shake / 0.45f) * shakeStrength * factor;
            var t = (float)Time.UnscaledTime * 60f;
            cam.ShakeOffset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1), MathF.Sin(t * 1.1f + 2)) * k;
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

/// <summary>Player-chosen strengths of the screen effects (camera shake, dig particles).</summary>
public sealed class EffectSettings
{
    public float CameraShake { get; set; } = 1f;
    public bool DigParticles { get; set; } = true;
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
