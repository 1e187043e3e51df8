using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Terrain;

namespace DigSite.Art;

/// <summary>Particle looks: each preset is the settings of a <see cref="ParticleSystem"/>; the builders make ready objects.</summary>
public static class Effects
{
    /// <summary>Fast falling streaks over a wide box; placed above the camera by <see cref="FollowMainCamera"/>.</summary>
    public static readonly ParticlePreset Rain = new(
        MaxParticles: 1400,
        Rate: 900f,
        BurstOnEnable: 500,
        Lifetime: 1.1f,
        Speed: 16f,
        Spread: 0.04f,
        Direction: new Vector3(0.08f, -1f, 0.04f),
        GravityScale: 0.4f,
        StartSize: 0.025f,
        EndSize: 0.02f,
        StartColor: new Color(0.78f, 0.84f, 0.92f, 0.55f),
        EndColor: new Color(0.78f, 0.84f, 0.92f, 0.35f),
        EmitBox: new Vector3(18f, 1.5f, 18f),
        Streaks: true);

    /// <summary>A puff of soil thrown up and back by a shovel stroke.</summary>
    public static readonly ParticlePreset DigDust = new(
        MaxParticles: 160,
        Rate: 90f,
        BurstOnEnable: 24,
        Lifetime: 0.7f,
        Speed: 2.4f,
        Spread: 0.8f,
        Direction: Vector3.UnitY,
        GravityScale: 0.6f,
        StartSize: 0.09f,
        EndSize: 0.03f,
        StartColor: new Color(0.55f, 0.4f, 0.27f, 0.95f),
        EndColor: new Color(0.66f, 0.52f, 0.38f, 0f),
        EmitBox: new Vector3(0.12f, 0.05f, 0.12f));

    /// <summary>One big burst of fire-coloured sparks and dirt; emits only when shown.</summary>
    public static readonly ParticlePreset DynamiteBurst = new(
        MaxParticles: 320,
        Rate: 0f,
        BurstOnEnable: 260,
        Lifetime: 1.2f,
        Speed: 9f,
        Spread: 1.6f,
        Direction: Vector3.UnitY,
        GravityScale: 1f,
        StartSize: 0.3f,
        EndSize: 0.06f,
        StartColor: new Color(1f, 0.78f, 0.3f, 1f),
        EndColor: new Color(0.35f, 0.25f, 0.18f, 0f),
        EmitBox: new Vector3(0.3f, 0.2f, 0.3f));

    /// <summary>Slow, floating glints around a gem or a reward.</summary>
    public static readonly ParticlePreset Sparkle = new(
        MaxParticles: 60,
        Rate: 14f,
        BurstOnEnable: 8,
        Lifetime: 0.9f,
        Speed: 0.35f,
        Spread: 1f,
        Direction: Vector3.UnitY,
        GravityScale: -0.02f,
        StartSize: 0.05f,
        EndSize: 0f,
        StartColor: new Color(1f, 0.97f, 0.75f, 1f),
        EndColor: new Color(1f, 0.85f, 0.4f, 0f),
        EmitBox: new Vector3(0.18f, 0.15f, 0.18f));

    /// <summary>The colour of what a dig throws up from each ground layer: the layer's own look, as the terrain draws it.</summary>
    public static Color LayerColor(GroundLayer layer) =>
        layer == GroundLayer.Turf ? new Color(0.36f, 0.5f, 0.2f) : GroundLook.Of(layer).Dust;

    /// <summary>Dust and clods the colour of the layer they come from, paler as they settle and fade.</summary>
    public static void TintByLayer(ParticleSystem ps, GroundLayer layer)
    {
        var c = LayerColor(layer);
        ps.StartColor = new Color(c.R, c.G, c.B, 0.95f);
        ps.EndColor = new Color(MathF.Min(1f, c.R * 1.2f + 0.06f), MathF.Min(1f, c.G * 1.2f + 0.06f), MathF.Min(1f, c.B * 1.2f + 0.06f), 0f);
    }

    public static GameObject BuildRain(GameRuntime rt) => Build(rt, "Rain", Rain, follow: true);
    public static GameObject BuildDigDust(GameRuntime rt) => Build(rt, "DigDust", DigDust);
    public static GameObject BuildDynamiteBurst(GameRuntime rt) => Build(rt, "DynamiteBurst", DynamiteBurst);
    public static GameObject BuildSparkle(GameRuntime rt) => Build(rt, "Sparkle", Sparkle);

    private static GameObject Build(GameRuntime rt, string name, ParticlePreset preset, bool follow = false)
    {
        var go = rt.Create(name);
        go.AddComponent<ParticleSystem>().Apply(preset);
        if (follow) go.AddComponent<FollowMainCamera>();
        return go;
    }
}
