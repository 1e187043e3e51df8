using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;

namespace DigSite.World;

/// <summary>
/// The gem sense: while the crosshair rests on ground within arm's reach, a row of pips under it lights up, warmer
/// and fuller, and a soft blip quickens, the nearer a buried gem lies to the aimed point. It says how near, never
/// which way: the player still sweeps the ground and digs to find it. The first gem lies under the guide arrow, so
/// the sense lights up on the very first look at the hole.
/// </summary>
public sealed class GemDetector : Behaviour
{
    public PlayerDigger digger = null!;
    public GemField field = null!;
    /// <summary>The meter: its row of pips, shown while the sense works.</summary>
    public GameObject meter = null!;
    public Image[] pips = [];
    public Image? glyph;
    public AudioSource voice = null!;
    /// <summary>How far from the aimed point a gem is sensed at all, metres.</summary>
    public float range = 2.2f;
    /// <summary>Nearer than this the sense is at its strongest, metres.</summary>
    public float closest = 0.35f;
    /// <summary>The sense works on ground aimed at within this distance of the eyes, metres.</summary>
    public float handReach = 6f;

    public static readonly Color Off = new(1f, 1f, 1f, 0.2f);

    // From cold to hot, one colour a pip: the meter fills like a thermometer.
    private static readonly Color[] Heat = [Color.FromRgb(0x4CC9F0), Color.FromRgb(0x80ED99), Color.FromRgb(0xFFE066), Color.FromRgb(0xFFA62B), Color.FromRgb(0xFF5A36)];

    private float untilBlip;
    private int lit = -1;
    private AudioClip? blip;

    /// <summary>How strongly a gem is sensed at the aimed point now, 0 (none in range) to 1 (right there).</summary>
    public float Strength { get; private set; }

    /// <summary>Pips lit on the meter now.</summary>
    public int Lit => Math.Max(lit, 0);

    protected override void Start() => blip = SoundBank.For(Runtime).Get(SoundBank.Sense);

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of the sense: what it reads at the aimed point, the meter and the blip.</summary>
    internal void Tick(float dt)
    {
        var aimed = field.Ready && digger.AimDistance <= handReach && digger.LastHit.GameObject is { } hit && hit.CompareTag("Floor");
        var strength = 0f;
        if (aimed)
        {
            var d = field.NearestGem(digger.LastHit.Point, range);
            strength = Math.Clamp((range - d) / (range - closest), 0f, 1f);
        }
        Strength = strength;
        if (meter.ActiveSelf != aimed) meter.SetActive(aimed);
        ShowPips(strength);
        Blip(strength, dt);
    }

    private void ShowPips(float strength)
    {
        var n = strength <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(strength * pips.Length), 1, pips.Length);
        if (n == lit) return;
        lit = n;
        for (var i = 0; i < pips.Length; i++)
            pips[i].Color = i < n ? PipColour(i) : Off;
        if (glyph is not null) glyph.Color = n == 0 ? Off : PipColour(n - 1);
    }

    private Color PipColour(int pip) => Heat[Math.Clamp(pip * Heat.Length / Math.Max(1, pips.Length), 0, Heat.Length - 1)];

    // Slow and low far off, quick and high close by.
    private void Blip(float strength, float dt)
    {
        if (strength <= 0f)
        {
            untilBlip = 0f;
            return;
        }
        untilBlip -= dt;
        if (untilBlip > 0f) return;
        untilBlip = 1.1f - 0.94f * strength;
        voice.Pitch = 0.85f + 0.5f * strength;
        voice.PlayOneShot(blip, 0.35f + 0.45f * strength);
    }
}
