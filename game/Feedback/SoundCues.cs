using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Feedback;

/// <summary>Sounds for two moments that had none: the fuse hiss of a thrown stick and the bag-full warning.</summary>
public sealed class SoundCues : Behaviour
{
    public PlayerDigger digger = null!;
    public GameObject bagFullWarning = null!;
    public AudioSource voice = null!;
    private bool wasThrown;
    private bool wasFull;

    protected override void Update()
    {
        var thrown = digger.dynamiteDig;
        if (thrown && !wasThrown) voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Fuse), 0.8f);
        wasThrown = thrown;
        var full = bagFullWarning.ActiveSelf;
        if (full && !wasFull) voice.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.BagFull), 0.8f);
        wasFull = full;
    }
}
