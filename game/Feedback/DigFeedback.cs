using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Rendering;
using DigSite.Script;
using DigSite.Settings;

namespace DigSite.Feedback;

/// <summary>
/// Each dig press: the soil puff moves to the aimed point (the digger shows it), a short burst of dust across the middle of the screen
/// and a thump that is louder the closer the ground. Held digs send several requests a press; they share one puff.
/// </summary>
public sealed class DigFeedback : Behaviour
{
    public PlayerDigger digger = null!;
    public GameObject dust = null!;
    public AudioSource voice = null!;
    /// <summary>The screen's share of the burst (optional).</summary>
    public ScreenDust? screenDust;
    /// <summary>Seconds within which further requests belong to the same press.</summary>
    public float pressSeconds = 0.18f;
    private double lastPress = -1;
    private Engine.World.TerrainEditingService? terrain;

    private Terrain.VoxelTerrain? Ground()
    {
        if (terrain is null || !terrain.IsAlive) terrain = Runtime.Live<Engine.World.TerrainEditingService>().First;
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
