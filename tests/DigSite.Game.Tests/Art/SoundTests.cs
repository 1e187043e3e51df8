/*
 * Checks the generated sound clips sample by sample and the bank that builds and hands them out.
 * Names feeds the bank's own list into the quality test, so a newly added sound is measured
 * without touching that test. The other tests cover building on demand, unknown names and the
 * exact set of sounds and loops.
 */
using DigSite.Art.Sound;
using DigSite.Common;
using DigSite.Engine;

namespace DigSite.Game.Tests.Art;

public class SoundTests
{
    public static TheoryData<string> Names => [.. SoundBank.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_clean_audible_and_click_free(string name)
    {
        using var rt = ArtFixture.NewRuntime();
        var clip = SoundBank.For(rt).Get(name)!;
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length is > 0.03f and < 10f, $"{name} lasts {clip.Length} s");
        var peak = 0f;
        var energy = 0.0;
        var maxStep = 0f;
        // One pass gathers the peak, the summed squares for the loudness (root mean square) and
        // the largest jump between neighbours, which the loop check below uses as its limit.
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]) && s[i] is >= -1f and <= 1f, $"{name}: sample {i} is {s[i]}");
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            energy += s[i] * s[i];
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(peak > 0.3f, $"{name} peaks at only {peak}");
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{name} is nearly silent");
        if (SoundBank.IsLoop(name))
        {
            // Played on a loop, the jump from the last sample to the first must be no bigger than the sound's own steps.
            var seam = MathF.Abs(s[^1] - s[0]);
            Assert.True(seam <= maxStep, $"{name}: the loop seam jumps {seam}, more than any step inside it ({maxStep})");
            Assert.True(clip.Length >= 1f, $"{name} is too short a loop to sound natural");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click: {s[0]}, {s[^1]}");
        }
    }

    [Fact]
    public void The_bank_builds_each_clip_once_and_the_same_on_every_run()
    {
        using var a = ArtFixture.NewRuntime();
        using var b = ArtFixture.NewRuntime();
        var bank = SoundBank.For(a);
        Assert.Same(bank, SoundBank.For(a));
        // Nothing is built until it is asked for, so the count goes from 0 to 1 with the first Get
        // and stays there on the second.
        Assert.Equal(0, bank.BuiltCount);
        var dig = bank.Get(SoundBank.Dig);
        Assert.Same(dig, bank.Get(SoundBank.Dig));
        Assert.Equal(1, bank.BuiltCount);
        // The second runtime has its own bank, so this compares sample values, not references.
        Assert.Equal(dig!.Samples, SoundBank.For(b).Get(SoundBank.Dig)!.Samples);
    }

    [Fact]
    public void An_unknown_sound_is_logged_and_plays_nothing()
    {
        var logs = new MemoryLogSink();
        using var rt = ArtFixture.NewRuntime(logs);
        Assert.Null(SoundBank.For(rt).Get("kazoo"));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'kazoo'"));
    }

    [Fact]
    public void The_bank_offers_every_sound_the_game_plays()
    {
        string[] expected = ["dig", "gem", "bag_full", "refill", "jetpack", "explosion", "fuse", "click", "coin", "buy", "low_energy", "drill", "ambience", "rain", "whoosh", "sense"];
        // Both sides are sorted, so order is free, but a missing, extra or doubled name fails.
        Assert.Equal(expected.Order(), SoundBank.Names.Order());
        Assert.Equal(["ambience", "drill", "fuse", "jetpack", "rain"], SoundBank.Names.Where(SoundBank.IsLoop).Order());
    }
}
