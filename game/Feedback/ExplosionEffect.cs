using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Settings;

namespace DigSite.Feedback;

/// <summary>The blast: a flash, a burst of dust and sparks, the boom and a short shake of the camera; the stick's fuse goes out.</summary>
public sealed class ExplosionEffect : Behaviour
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
            if (Runtime.Live<Engine.World.TerrainEditingService>().First?.Voxels is { } ground)
                burst.EndColor = Art.Effects.LayerColor(ground.LayerAt(at)) with { A = 0f };
            burst.Emit(160);
            // Every stick out of the hand has gone off now: their fuses are spent.
            foreach (var fuse in Runtime.Live<DynamiteFuse>())
                if (fuse.Transform.Parent is null) fuse.Spend();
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
