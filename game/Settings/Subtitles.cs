using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Settings;

/// <summary>Captions for the sounds that matter, in a line at the bottom of the screen, while the setting is on.</summary>
public sealed class Subtitles : Behaviour
{
    public const float ShowSeconds = 2.6f;

    public SettingsService Service = null!;
    public GameObject Box = null!;
    public Text Line = null!;
    private float left;

    /// <summary>The caption of a sound, or null for sounds that have none.</summary>
    public static string? CaptionFor(string clip) => clip switch
    {
        SoundBank.Fuse => "[dynamite fuse hissing]",
        SoundBank.Explosion => "[dynamite blast]",
        SoundBank.Gem => "[gem drops into the bag]",
        SoundBank.LowEnergy => "[low-energy beep]",
        SoundBank.BagFull => "[bag full]",
        _ => null,
    };

    public string Current => Box.ActiveSelf ? Line.Value : "";

    protected override void OnEnable() => Runtime.Audio.Started += OnSound;
    protected override void OnDisable() => Runtime.Audio.Started -= OnSound;

    private void OnSound(AudioClip clip)
    {
        if (!Service.IsOn(SettingList.Subtitles) || CaptionFor(clip.Name) is not { } caption) return;
        // A second sound while a caption shows joins it, so a fuse and its blast read together.
        Line.Value = left > 0 && Line.Value != caption && !Line.Value.Contains(caption, StringComparison.Ordinal)
            ? LastPart(Line.Value) + "  " + caption
            : caption;
        left = ShowSeconds;
        Box.SetActive(true);
    }

    private static string LastPart(string line)
    {
        var i = line.LastIndexOf("  [", StringComparison.Ordinal);
        return i < 0 ? line : line[(i + 2)..];
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0 || !Service.IsOn(SettingList.Subtitles)) { left = 0; Box.SetActive(false); }
    }
}
