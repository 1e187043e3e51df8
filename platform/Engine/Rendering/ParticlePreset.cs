using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>A particle look as data: what a <see cref="ParticleSystem"/> is set to when it takes the look.</summary>
public sealed record ParticlePreset(
    int MaxParticles,
    float Rate,
    int BurstOnEnable,
    float Lifetime,
    float Speed,
    float Spread,
    Vector3 Direction,
    float GravityScale,
    float StartSize,
    float EndSize,
    Color StartColor,
    Color EndColor,
    Vector3 EmitBox,
    bool Streaks = false,
    bool WorldSpace = true);
