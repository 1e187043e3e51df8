using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;

namespace DigSite.Ui;

/// <summary>Every button of every screen ticks when it is clicked (by the pointer, its key or the gamepad).</summary>
public static class ButtonSounds
{
    /// <summary>How loud the tick is against the game's other sounds.</summary>
    public const float Volume = 0.8f;

    /// <summary>Called once when the game starts.</summary>
    public static void Install(GameRuntime rt)
    {
        var bank = SoundBank.For(rt);
        rt.Ui.Clicked += _ => rt.Audio.PlayOneShot(bank.Get(SoundBank.Click), Volume, AudioChannel.Interface);
    }
}
