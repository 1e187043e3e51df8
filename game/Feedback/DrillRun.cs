/*
 * Each frame the digger's drill flag and the bar's visibility are reduced to one state, and clip
 * and hum switch together when it flips.
 */
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Feedback;

/// <summary>Spins the drill's bit and hums while a drill run digs.</summary>
public sealed class DrillRun : Behaviour
{
    public PlayerDigger digger = null!;
    public Animator animator = null!;
    public AudioSource hum = null!;
    private bool running;

    protected override void Update()
    {
        var now = digger.drigger && digger.DrillBar.GameObject.ActiveInHierarchy;
        // Acting only on a change keeps Play from being called every frame.
        if (now == running) return;
        running = now;
        if (running) { animator.Play("Drilling"); hum.Play(); }
        else { animator.Play("Idle"); hum.Stop(); }
    }
}
