using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.World;

namespace DigSite.Script;

/// <summary>A collectible gem with a physics body.</summary>
public sealed class Gems : Component
{
    public Rigidbody? rb;
    public GemKind kind;
    /// <summary>The field the gem was buried in, and its number there; none for a gem shown on its own.</summary>
    public GemField? field;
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
