using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;

namespace DigSite.Feedback;

/// <summary>
/// A stick of dynamite's lit fuse: it sparks while the stick is held and in flight, and goes out for good once the
/// stick has blown. The spent stick stays where it came to rest.
/// </summary>
public sealed class DynamiteFuse : Behaviour
{
    public bool Spent { get; private set; }

    public void Spend()
    {
        if (Spent) return;
        Spent = true;
        // The spark is a child of the stick; its fizz is the stick's idle clip.
        Transform.Find("Stick")?.Find("Spark")?.GameObject.SetActive(false);
        if (GetComponent<Animator>() is { } fizz)
        {
            fizz.IdleState = null;
            fizz.Enabled = false;
        }
    }
}
