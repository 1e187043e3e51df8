using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;

namespace DigSite.Script;

/// <summary>A collectible gem with a physics body.</summary>
public sealed class Gems : Component
{
    public Rigidbody? rb;
    public GemKind kind;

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
