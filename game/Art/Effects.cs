using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art;

/// <summary>Particle looks: each preset configures a <see cref="ParticleSystem"/>; the builders make ready objects.</summary>
public static class Effects
{
    /// <summary>Fast falling streaks over a wide box; placed above the camera by <see cref="FollowMainCamera"/>.</summary>
    public static void Rain(ParticleSystem ps)
    {
        ps.MaxParticles = 1400;
        ps.Rate = 900f;
        ps.BurstOnEnable = 500;
        ps.Lifetime = 1.1f;
        ps.Speed = 16f;
        ps.Spread = 0.04f;
        ps.Direction = new Vector3(0.08f, -1f, 0.04f);
        ps.GravityScale = 0.4f;
        ps.StartSize = 0.025f;
        ps.EndSize = 0.02f;
        ps.StartColor = new Color(0.78f, 0.84f, 0.92f, 0.55f);
        ps.EndColor = new Color(0.78f, 0.84f, 0.92f, 0.35f);
        ps.EmitBox = new Vector3(18f, 1.5f, 18f);
        ps.Streaks = true;
        ps.WorldSpace = true;
    }

    /// <summary>A puff of soil thrown up and back by a shovel stroke.</summary>
    public static void DigDust(ParticleSystem ps)
    {
        ps.MaxParticles = 160;
        ps.Rate = 90f;
        ps.BurstOnEnable = 24;
        ps.Lifetime = 0.7f;
        ps.Speed = 2.4f;
        ps.Spread = 0.8f;
        ps.Direction = Vector3.UnitY;
        ps.GravityScale = 0.6f;
        ps.StartSize = 0.09f;
        ps.EndSize = 0.03f;
        ps.StartColor = new Color(0.55f, 0.4f, 0.27f, 0.95f);
        ps.EndColor = new Color(0.66f, 0.52f, 0.38f, 0f);
        ps.EmitBox = new Vector3(0.12f, 0.05f, 0.12f);
        ps.Streaks = false;
        ps.WorldSpace = true;
    }

    /// <summary>The colour of what a dig throws up from each ground layer: turf, soil, clay, rock.</summary>
    public static Color LayerColor(int layer) => layer switch
    {
        0 => new Color(0.36f, 0.5f, 0.2f),
        1 => new Color(0.4f, 0.27f, 0.16f),
        2 => new Color(0.68f, 0.41f, 0.25f),
        _ => new Color(0.5f, 0.49f, 0.48f),
    };

    /// <summary>Dust and clods the colour of the layer they come from, paler as they settle and fade.</summary>
    public static void TintByLayer(ParticleSystem ps, int layer)
    {
        var c = LayerColor(layer);
        ps.StartColor = new Color(c.R, c.G, c.B, 0.95f);
        ps.EndColor = new Color(MathF.Min(1f, c.R * 1.2f + 0.06f), MathF.Min(1f, c.G * 1.2f + 0.06f), MathF.Min(1f, c.B * 1.2f + 0.06f), 0f);
    }

    /// <summary>One big burst of fire-coloured sparks and dirt; emits only when shown.</summary>
    public static void DynamiteBurst(ParticleSystem ps)
    {
        ps.MaxParticles = 320;
        ps.Rate = 0f;
        ps.BurstOnEnable = 260;
        ps.Lifetime = 1.2f;
        ps.Speed = 9f;
        ps.Spread = 1.6f;
        ps.Direction = Vector3.UnitY;
        ps.GravityScale = 1f;
        ps.StartSize = 0.3f;
        ps.EndSize = 0.06f;
        ps.StartColor = new Color(1f, 0.78f, 0.3f, 1f);
        ps.EndColor = new Color(0.35f, 0.25f, 0.18f, 0f);
        ps.EmitBox = new Vector3(0.3f, 0.2f, 0.3f);
        ps.Streaks = false;
        ps.WorldSpace = true;
    }

    /// <summary>Slow, floating glints around a gem or a reward.</summary>
    public static void Sparkle(ParticleSystem ps)
    {
        ps.MaxParticles = 60;
        ps.Rate = 14f;
        ps.BurstOnEnable = 8;
        ps.Lifetime = 0.9f;
        ps.Speed = 0.35f;
        ps.Spread = 1f;
        ps.Direction = Vector3.UnitY;
        ps.GravityScale = -0.02f;
        ps.StartSize = 0.05f;
        ps.EndSize = 0f;
        ps.StartColor = new Color(1f, 0.97f, 0.75f, 1f);
        ps.EndColor = new Color(1f, 0.85f, 0.4f, 0f);
        ps.EmitBox = new Vector3(0.18f, 0.15f, 0.18f);
        ps.Streaks = false;
        ps.WorldSpace = true;
    }

    public static GameObject BuildRain(GameRuntime rt) => Build(rt, "Rain", Rain, follow: true);
    public static GameObject BuildDigDust(GameRuntime rt) => Build(rt, "DigDust", DigDust);
    public static GameObject BuildDynamiteBurst(GameRuntime rt) => Build(rt, "DynamiteBurst", DynamiteBurst);
    public static GameObject BuildSparkle(GameRuntime rt) => Build(rt, "Sparkle", Sparkle);

    private static GameObject Build(GameRuntime rt, string name, Action<ParticleSystem> preset, bool follow = false)
    {
        var go = rt.Create(name);
        preset(go.AddComponent<ParticleSystem>());
        if (follow) go.AddComponent<FollowMainCamera>();
        return go;
    }
}

/// <summary>Keeps its object a fixed height above the main camera, so rain falls wherever the player is.</summary>
public sealed class FollowMainCamera : Component
{
    public Vector3 Offset { get; set; } = new(0, 12f, 0);

    protected override void Update()
    {
        var cam = Camera.Main(Runtime);
        if (cam is not null) Transform.Position = cam.Transform.Position + Offset;
    }
}
