/*
 * Applies a preset with unusual values to a ParticleSystem and compares the two property by
 * property through reflection. A setting later added to ParticlePreset is therefore checked
 * without a change to the loop, but Unusual must give it a value that differs from the system's
 * default.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Rendering;

public class ParticlePresetTests
{
    // A preset no system starts with, so a setting that Apply forgets shows as the system's default.
    private static readonly ParticlePreset Unusual = new(
        MaxParticles: 77, Rate: 3.5f, BurstOnEnable: 5, Lifetime: 4.25f, Speed: 0.75f, Spread: 0.125f,
        Direction: new Vector3(1, 0, 0), GravityScale: -0.5f, StartSize: 0.3f, EndSize: 0.7f,
        StartColor: new Color(0.1f, 0.2f, 0.3f, 0.4f), EndColor: new Color(0.9f, 0.8f, 0.7f, 0.6f),
        EmitBox: new Vector3(2, 3, 4), Streaks: true, WorldSpace: false);

    [Fact]
    public void A_system_takes_every_setting_of_a_preset()
    {
        var log = new Logger();
        var rt = new GameRuntime(new MemoryProgressStore(), new RecordingPlatform(log), log);
        var ps = rt.Create("Dust").AddComponent<ParticleSystem>();
        ps.Apply(Unusual);

        foreach (var setting in typeof(ParticlePreset).GetProperties().Where(p => p.Name != "EqualityContract"))
        {
            // Settings are paired by name alone, so each one needs a public property of the same
            // name on the system.
            var onSystem = typeof(ParticleSystem).GetProperty(setting.Name);
            Assert.True(onSystem is not null, $"the particle system has no setting {setting.Name}");
            // Both values are compared as boxed objects, so their types must match too.
            Assert.Equal(setting.GetValue(Unusual), onSystem!.GetValue(ps));
        }
    }
}
