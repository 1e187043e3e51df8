namespace DigSite.Art.Sound;

/// <summary>How each of the game's sounds is made. Every recipe is seeded, so a sound is the same on every run.</summary>
internal static class Recipes
{
    private const int R = Dsp.Rate;
    private const float Tau = MathF.PI * 2f;

    private static float T(int i) => i / (float)R;

    private static float[] OneShot(float[] s, float peak)
    {
        Dsp.Normalize(s, peak);
        Dsp.FadeEdges(s);
        return s;
    }

    private static float[] LoopOf(float[] rendered, int length, float peak)
    {
        var loop = Dsp.Loop(rendered, length, rendered.Length - length);
        Dsp.Normalize(loop, peak);
        return loop;
    }

    /// <summary>A shovel biting into soil: a gritty band of noise made of little grains, over a dull thud.</summary>
    public static float[] Dig()
    {
        var s = new float[Dsp.Samples(0.38f)];
        var n = new Noise(101);
        var band = Biquad.BandPass(1400f, 0.9f, R);
        var low = Biquad.LowPass(3800f, 0.7f, R);
        var grain = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Grit: the noise is gated by random grains, which is what makes it crunch rather than hiss.
            if (i % 90 == 0) grain = 0.35f + 0.65f * n.Unit();
            var scrape = low.Process(band.Process(n.Next())) * grain * Dsp.Pluck(t, 0.012f, 0.09f);
            var f = 62f + 60f * Dsp.Decay(t, 0.03f);
            var thud = MathF.Sin(Tau * f * t) * Dsp.Pluck(t, 0.004f, 0.07f);
            s[i] = scrape * 1.6f + thud * 0.9f;
        }
        return OneShot(s, 0.85f);
    }

    /// <summary>A bright, sparkling three-note chime with bell partials.</summary>
    public static float[] Gem()
    {
        var s = new float[Dsp.Samples(0.95f)];
        var notes = new[] { (0f, 1318.5f), (0.07f, 1760f), (0.14f, 2637f) };
        var n = new Noise(202);
        var hiss = Biquad.HighPass(6000f, 0.7f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var (at, f) in notes)
            {
                var u = t - at;
                if (u < 0) continue;
                var e = Dsp.Pluck(u, 0.003f, 0.22f);
                v += e * (MathF.Sin(Tau * f * u) + 0.4f * MathF.Sin(Tau * f * 2.76f * u) * Dsp.Decay(u, 0.08f)
                          + 0.2f * MathF.Sin(Tau * f * 5.4f * u) * Dsp.Decay(u, 0.04f));
            }
            v += hiss.Process(n.Next()) * 0.15f * Dsp.Decay(t, 0.05f);
            s[i] = v;
        }
        return OneShot(s, 0.8f);
    }

    /// <summary>Two low, falling notes: the bag cannot take more.</summary>
    public static float[] BagFull()
    {
        var s = new float[Dsp.Samples(0.7f)];
        var lp = Biquad.LowPass(1400f, 0.8f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var (start, f) = t < 0.3f ? (0f, 233f) : (0.33f, 174.6f);
            var u = t - start;
            var e = u < 0 ? 0f : Math.Clamp(u / 0.015f, 0, 1) * Math.Clamp((0.3f - u) / 0.06f, 0, 1);
            // A soft square: odd harmonics, tamed by the low-pass.
            var v = MathF.Sin(Tau * f * u) + MathF.Sin(Tau * 3 * f * u) / 3f + MathF.Sin(Tau * 5 * f * u) / 5f;
            s[i] = lp.Process(v * e);
        }
        return OneShot(s, 0.75f);
    }

    /// <summary>A rising electric power-up with a buzz, ending on a sparkle.</summary>
    public static float[] Refill()
    {
        var s = new float[Dsp.Samples(1.0f)];
        var lp = Biquad.LowPass(5000f, 0.8f, R);
        var phase = 0f;
        var phase2 = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var x = Math.Clamp(t / 0.8f, 0, 1);
            var f = 180f * MathF.Pow(5f, x);
            phase += f / R;
            phase2 += f * 1.5f / R;
            var saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            var tone = saw * 0.5f + MathF.Sin(Tau * phase2) * 0.5f;
            var buzz = 0.75f + 0.25f * MathF.Sin(Tau * 28f * t);
            var env = Math.Clamp(t / 0.05f, 0, 1) * (t < 0.8f ? 1f : Dsp.Decay(t - 0.8f, 0.06f));
            var sparkle = t > 0.78f ? MathF.Sin(Tau * 2093f * t) * Dsp.Decay(t - 0.78f, 0.08f) * 0.6f : 0f;
            s[i] = lp.Process(tone * buzz * env) + sparkle;
        }
        return OneShot(s, 0.8f);
    }

    /// <summary>The jetpack's roar: rumbling low noise, a hissing top and a throbbing fundamental; loops seamlessly.</summary>
    public static float[] Jetpack()
    {
        var length = Dsp.Samples(2f);
        var s = new float[length + Dsp.Samples(0.25f)];
        var n = new Noise(303);
        var roar = Biquad.LowPass(500f, 0.9f, R);
        var hiss = Biquad.BandPass(2600f, 0.6f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var w = n.Next();
            // Whole cycles in 2 s for every tone and throb, so the overhang lines up with the start.
            var throb = 0.8f + 0.2f * MathF.Sin(Tau * 9f * t);
            s[i] = roar.Process(w) * 2.2f * throb + hiss.Process(w) * 0.5f + MathF.Sin(Tau * 55f * t) * 0.25f * throb;
        }
        return LoopOf(s, length, 0.7f);
    }

    /// <summary>A deep boom with a long rumbling, crackling tail.</summary>
    public static float[] Explosion()
    {
        var s = new float[Dsp.Samples(1.6f)];
        var n = new Noise(404);
        var body = Biquad.LowPass(900f, 0.7f, R);
        var rumble = Biquad.LowPass(160f, 0.9f, R);
        var crack = Biquad.HighPass(2500f, 0.7f, R);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var w = n.Next();
            var f = 30f + 55f * Dsp.Decay(t, 0.12f);
            phase += f / R;
            var boom = MathF.Sin(Tau * phase) * Dsp.Pluck(t, 0.006f, 0.35f);
            var blast = body.Process(w) * Dsp.Pluck(t, 0.002f, 0.12f) * 1.5f;
            var tail = rumble.Process(w) * Dsp.Pluck(t, 0.03f, 0.55f) * 3.5f;
            var crackle = n.Unit() > 0.996f - 0.01f * Dsp.Decay(t, 0.3f) ? crack.Process(w * 4f) : crack.Process(0f);
            s[i] = boom * 1.1f + blast + tail + crackle * 0.5f * Dsp.Decay(t, 0.5f);
        }
        var fade = Dsp.Samples(0.25f);
        for (var i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return OneShot(s, 0.95f);
    }

    /// <summary>A fizzing fuse: bright hiss with spitting crackles; loops seamlessly.</summary>
    public static float[] Fuse()
    {
        var length = Dsp.Samples(1.5f);
        var s = new float[length + Dsp.Samples(0.2f)];
        var n = new Noise(505);
        var hp = Biquad.HighPass(3000f, 0.7f, R);
        var pop = Biquad.BandPass(4500f, 2f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var w = n.Next();
            var flutter = 0.7f + 0.3f * MathF.Sin(Tau * 12f * t) * MathF.Sin(Tau * 2f * t);
            var spit = n.Unit() > 0.9985f ? 6f : 0f;
            s[i] = hp.Process(w) * flutter + pop.Process(spit * n.Next());
        }
        return LoopOf(s, length, 0.55f);
    }

    /// <summary>A soft, short tick for buttons.</summary>
    public static float[] Click()
    {
        var s = new float[Dsp.Samples(0.05f)];
        var n = new Noise(606);
        var bp = Biquad.BandPass(3000f, 1.5f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = MathF.Sin(Tau * 1650f * t) * Dsp.Pluck(t, 0.001f, 0.008f) + bp.Process(n.Next()) * Dsp.Decay(t, 0.004f) * 0.6f;
        }
        return OneShot(s, 0.5f);
    }

    /// <summary>Coins clinking: two bright metallic pings with inharmonic partials.</summary>
    public static float[] Coin()
    {
        var s = new float[Dsp.Samples(0.55f)];
        var hits = new[] { (0f, 2200f, 1f), (0.085f, 2950f, 0.85f), (0.16f, 2500f, 0.4f) };
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var (at, f, amp) in hits)
            {
                var u = t - at;
                if (u < 0) continue;
                v += amp * Dsp.Pluck(u, 0.001f, 0.12f) * (MathF.Sin(Tau * f * u) + 0.6f * MathF.Sin(Tau * f * 1.47f * u) + 0.35f * MathF.Sin(Tau * f * 2.09f * u));
            }
            s[i] = v;
        }
        return OneShot(s, 0.75f);
    }

    /// <summary>A cash-register "ka-ching": a mechanical clack, then a bright bell chord.</summary>
    public static float[] Buy()
    {
        var s = new float[Dsp.Samples(0.8f)];
        var n = new Noise(707);
        var bp = Biquad.BandPass(1800f, 1.2f, R);
        var chord = new[] { 1046.5f, 1318.5f, 1568f, 2093f };
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var clack = bp.Process(n.Next()) * (Dsp.Decay(t, 0.01f) + 0.7f * Dsp.Decay(t - 0.07f, 0.012f));
            var u = t - 0.1f;
            var bell = 0f;
            if (u >= 0)
                foreach (var f in chord)
                    bell += Dsp.Pluck(u, 0.002f, 0.25f) * (MathF.Sin(Tau * f * u) + 0.3f * MathF.Sin(Tau * f * 2.4f * u) * Dsp.Decay(u, 0.06f));
            s[i] = clack * 2f + bell * 0.35f;
        }
        return OneShot(s, 0.8f);
    }

    /// <summary>Two gentle, rounded beeps.</summary>
    public static float[] LowEnergy()
    {
        var s = new float[Dsp.Samples(0.5f)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var u = t < 0.25f ? t : t - 0.25f;
            var e = MathF.Sin(MathF.PI * Math.Clamp(u / 0.16f, 0, 1));
            s[i] = (MathF.Sin(Tau * 660f * t) + 0.2f * MathF.Sin(Tau * 1320f * t)) * e * e;
        }
        return OneShot(s, 0.55f);
    }

    /// <summary>A short, soft sonar blip with a glassy overtone: the gem sense, played faster as a gem gets nearer.</summary>
    public static float[] Sense()
    {
        var s = new float[Dsp.Samples(0.16f)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var e = Dsp.Pluck(t, 0.004f, 0.035f);
            s[i] = (MathF.Sin(Tau * 1046.5f * t) + 0.35f * MathF.Sin(Tau * 2093f * t) * Dsp.Decay(t, 0.02f) + 0.12f * MathF.Sin(Tau * 3140f * t)) * e;
        }
        return OneShot(s, 0.6f);
    }

    /// <summary>A mechanical whirr: a motor's whine over rattling gears; loops seamlessly.</summary>
    public static float[] Drill()
    {
        var length = Dsp.Samples(1.2f);
        var s = new float[length + Dsp.Samples(0.2f)];
        var n = new Noise(808);
        var lp = Biquad.LowPass(2400f, 1.1f, R);
        var grind = Biquad.BandPass(900f, 1.4f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // 110 Hz and its partials make whole cycles in 1.2 s, like the 30 Hz gear rattle.
            var ph = 110f * t;
            var saw = 2f * (ph - MathF.Floor(ph)) - 1f;
            var whine = MathF.Sin(Tau * 880f * t) * 0.15f;
            var rattle = 0.6f + 0.4f * MathF.Abs(MathF.Sin(Tau * 15f * t));
            s[i] = lp.Process(saw) * 0.7f + whine + grind.Process(n.Next()) * rattle * 1.2f;
        }
        return LoopOf(s, length, 0.6f);
    }

    /// <summary>Soft outdoor wind with a few distant birds; loops seamlessly.</summary>
    public static float[] Ambience()
    {
        var length = Dsp.Samples(8f);
        var s = new float[length + Dsp.Samples(0.5f)];
        var n = new Noise(909);
        var wind = Biquad.LowPass(420f, 0.7f, R);
        var gust = Biquad.BandPass(900f, 0.5f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var w = n.Next();
            var swell = 0.6f + 0.25f * MathF.Sin(Tau * t / 8f) + 0.15f * MathF.Sin(Tau * 3f * t / 8f + 1f);
            s[i] = wind.Process(w) * 2.5f * swell + gust.Process(w) * 0.12f * swell;
        }
        // Birds: short chirp phrases, kept clear of the loop's seam.
        var birds = new Noise(910);
        for (var phrase = 0; phrase < 5; phrase++)
        {
            var at = 0.8f + phrase * 1.35f + birds.Range(0f, 0.4f);
            var pitch = birds.Range(2800f, 4200f);
            var chirps = 2 + (int)(birds.Unit() * 3);
            for (var c = 0; c < chirps; c++)
            {
                var start = Dsp.Samples(at + c * 0.13f);
                var len = Dsp.Samples(0.08f);
                var phase = 0f;
                for (var k = 0; k < len && start + k < length; k++)
                {
                    var x = k / (float)len;
                    var f = pitch * (1f + 0.35f * MathF.Sin(MathF.PI * x)) * (c % 2 == 0 ? 1f : 1.12f);
                    phase += f / R;
                    var e = MathF.Sin(MathF.PI * x);
                    s[start + k] += MathF.Sin(Tau * phase) * e * e * 0.12f;
                }
            }
        }
        return LoopOf(s, length, 0.45f);
    }

    /// <summary>Steady rain: a soft hiss with droplets patting; loops seamlessly.</summary>
    public static float[] Rain()
    {
        var length = Dsp.Samples(3f);
        var s = new float[length + Dsp.Samples(0.3f)];
        var n = new Noise(1001);
        var hiss = Biquad.BandPass(3500f, 0.4f, R);
        var body = Biquad.LowPass(1200f, 0.7f, R);
        var drop = Biquad.BandPass(2200f, 3f, R);
        for (var i = 0; i < s.Length; i++)
        {
            var w = n.Next();
            var pat = n.Unit() > 0.9975f ? n.Range(2f, 6f) : 0f;
            s[i] = hiss.Process(w) * 0.9f + body.Process(w) * 0.5f + drop.Process(pat);
        }
        return LoopOf(s, length, 0.55f);
    }

    /// <summary>A quick swoosh: noise through a band that sweeps up and back down.</summary>
    public static float[] Whoosh()
    {
        var s = new float[Dsp.Samples(0.6f)];
        var n = new Noise(1102);
        var bp = new Biquad();
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var x = t / 0.6f;
            if (i % 32 == 0) bp.SetBandPass(350f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.2f)), 1.2f, R);
            var e = MathF.Sin(MathF.PI * x);
            s[i] = bp.Process(n.Next()) * e * e;
        }
        return OneShot(s, 0.7f);
    }
}
