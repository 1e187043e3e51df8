using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;

namespace DigSite.Feedback;

/// <summary>
/// Warns before the energy runs out: at or below <see cref="Threshold"/> the bar pulses, and a gentle beep plays
/// once each time the energy falls to it (a refill above it arms the beep again).
/// </summary>
public sealed class LowEnergyWarning : Behaviour
{
    public const float Threshold = 20f;

    public PlayerDigger digger = null!;
    public Image bar = null!;
    public Image frame = null!;
    public AudioSource voice = null!;
    private bool armed = true;
    private Color? frameOutline;

    public int Beeps { get; private set; }
    public bool Pulsing { get; private set; }

    protected override void Start() => frameOutline = frame.Outline;

    protected override void LateUpdate()
    {
        var low = digger.Energy <= Threshold;
        if (!low) armed = true;
        else if (armed)
        {
            armed = false;
            Beeps++;
            voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.LowEnergy), 0.7f);
        }
        Pulsing = low;
        if (!low)
        {
            frame.Outline = frameOutline;
            return;
        }
        // Brightness breathes about twice a second, running on while the game is paused so it stays legible.
        var k = 0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * 12f);
        var c = bar.Color;
        bar.Color = new Color(c.R, c.G, c.B, 0.55f + 0.45f * k);
        frame.Outline = new Color(1f, 0.35f, 0.3f, 0.35f + 0.6f * k);
        frame.OutlineWidth = 4;
    }
}
