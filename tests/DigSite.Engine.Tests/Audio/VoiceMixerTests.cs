/*
 * Checks VoiceMixer by its samples, with no sound card: a test starts voices with Play, pulls the
 * mixed output through Run into one array, then reads levels and jumps off that array. Mixing
 * moves the voices on, so back-to-back runs on one mixer continue the same sound and their order
 * matters. The clip and the sample rate are shared; no mixer is shared between tests.
 */
using DigSite.Engine.Audio;

namespace DigSite.Engine.Tests.Audio;

public class VoiceMixerTests
{
    private const int Rate = 44100;

    // A clip as hard on the ear as a clip can be: full scale from its first sample to its last.
    private static readonly float[] FullScale = Enumerable.Repeat(1f, Rate / 10).ToArray();

    private static float[] Run(VoiceMixer mixer, int frames)
    {
        var output = new float[frames];
        // In device-sized pieces, as the sound card asks for them.
        for (var at = 0; at < frames; at += 441) mixer.Mix(output.AsSpan(at, Math.Min(441, frames - at)));
        return output;
    }

    /// <summary>
    /// The biggest jump between neighbouring samples, heard as a click when it is large. The first
    /// sample is measured against from, so a sound that starts at 0.8 straight out of silence
    /// counts as a step of 0.8.
    /// </summary>
    private static float LargestStep(float[] s, float from = 0f)
    {
        var largest = MathF.Abs(s[0] - from);
        for (var i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    [Fact]
    public void AOneShotFadesInAndOutAndIsThenGone()
    {
        var mixer = new VoiceMixer(Rate);
        mixer.Play(FullScale, Rate, 0.8f, 1f, loop: false);
        // The extra 441 frames run past the clip's end, so the last sample has to be silence and
        // the voice gone.
        var s = Run(mixer, FullScale.Length + 441);
        // A step from silence to full scale would be 1; the fades keep every step under a fortieth of it.
        Assert.True(LargestStep(s) < 0.025f, $"largest step {LargestStep(s)}");
        Assert.Equal(0.8f, s[FullScale.Length / 2], 3);
        Assert.Equal(0f, s[^1]);
        Assert.Equal(0, mixer.PlayingCount);
    }

    [Fact]
    public void ALoopRunsOnUntilStoppedThenFadesOutAndAVolumeChangeGlides()
    {
        var mixer = new VoiceMixer(Rate);
        var loop = mixer.Play(FullScale, Rate, 0.8f, 1f, loop: true)!;
        var first = Run(mixer, FullScale.Length * 3);
        Assert.True(mixer.IsPlaying(loop));
        mixer.SetVolume(loop, 0.5f);
        var glide = Run(mixer, 2000);
        Assert.Equal(0.5f, glide[^1], 3);
        mixer.Stop(loop);
        // A stopped voice counts as not playing at once, though it still sounds while it fades
        // out.
        Assert.False(mixer.IsPlaying(loop));
        var last = Run(mixer, 2000);
        // Joined end to end so that the seams, where the new volume and the stop take hold, are
        // checked for jumps too.
        var all = first.Concat(glide).Concat(last).ToArray();
        Assert.True(LargestStep(all) < 0.025f, $"largest step {LargestStep(all)}");
        Assert.Equal(0f, last[^1]);
        Assert.Equal(0, mixer.PlayingCount);
    }

    [Fact]
    public void HalfTheVolumeIsHalfTheSoundFromItsFirstSample()
    {
        var tick = new float[441];
        for (var i = 0; i < tick.Length; i++) tick[i] = MathF.Sin(i * 0.3f) * MathF.Exp(-i / 60f);
        float[] Heard(float volume)
        {
            var mixer = new VoiceMixer(Rate);
            mixer.Play(tick, Rate, volume, 1f, loop: false);
            return Run(mixer, 882);
        }
        var full = Heard(0.8f);
        var half = Heard(0.4f);
        for (var i = 0; i < full.Length; i++) Assert.Equal(full[i] * 0.5f, half[i], 5);
    }

    [Fact]
    public void LoudVoicesPiledUpBendBelowFullScaleInsteadOfClipping()
    {
        var mixer = new VoiceMixer(Rate);
        for (var i = 0; i < 3; i++) mixer.Play(FullScale, Rate, 0.8f, 1f, loop: true);
        var s = Run(mixer, 2000);
        // Three voices at 0.8 add up to 2.4, which has to land between the knee and the ceiling;
        // 0.85 alone must come out unchanged.
        Assert.InRange(s[^1], VoiceMixer.Knee, VoiceMixer.Ceiling);
        var quiet = new VoiceMixer(Rate);
        quiet.Play(FullScale, Rate, 0.85f, 1f, loop: true);
        Assert.Equal(0.85f, Run(quiet, 2000)[^1], 5);
    }

    [Fact]
    public void VoicesAddUpAndAFullMixerLeavesTheNextOneOut()
    {
        var mixer = new VoiceMixer(Rate);
        for (var i = 0; i < VoiceMixer.MaxVoices; i++) Assert.NotNull(mixer.Play(FullScale, Rate, 0.01f, 1f, loop: true));
        Assert.Null(mixer.Play(FullScale, Rate, 1f, 1f, loop: false));
        var s = Run(mixer, 2000);
        // The refused voice had volume 1 and would swamp this sum if it were mixed in.
        Assert.Equal(VoiceMixer.MaxVoices * 0.01f, s[^1], 3);
        Assert.Equal(2000, mixer.FramesMixed);
    }
}
