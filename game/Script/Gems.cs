using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.Engine.Runtime;

namespace DigSite.Script;

/// <summary>A collectible gem with a physics body.</summary>
public sealed class Gems : Behaviour
{
    public Rigidbody? rb;
    public GemKind kind;
    /// <summary>
    /// Takes the gem out of the field it was buried in, for good, once it is in the bag (the field sets it; none for a
    /// gem shown on its own). False when the field no longer has it.
    /// </summary>
    public Func<Gems, bool>? take;
    /// <summary>The gem's number in its field.</summary>
    public int id;
    /// <summary>How far under the original surface it was buried, metres.</summary>
    public float depth;

    /// <summary>Attaches the gem to <paramref name="parent"/> where it is and freezes it there.</summary>
    public void PikBox(Transform parent)
    {
        Transform.SetParent(parent, keepWorld: true);
        if (rb is null) return;
        rb.UseGravity = false;
        rb.IsKinematic = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
    }
}
