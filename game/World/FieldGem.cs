using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;

namespace DigSite.World;

/// <summary>One gem of the field that has not been picked: where it was buried, where it lies now, whether the ground shows it.</summary>
internal sealed class FieldGem(int id, GemKind kind, GemSlot slot, Vector3 buried)
{
    public int Id { get; } = id;
    public GemKind Kind { get; } = kind;
    public GemSlot Slot { get; } = slot;

    /// <summary>Its centre where it was buried.</summary>
    public Vector3 Buried { get; } = buried;

    /// <summary>Its centre now: where it was buried, or lower, where it came to rest after its ground was dug away.</summary>
    public Vector3 At { get; set; } = buried;

    /// <summary>The ground no longer covers it: a dig has opened it, or it lies in a cave.</summary>
    public bool Uncovered { get; set; }

    /// <summary>Its scene object while the player is near enough to see it.</summary>
    public GameObject? Shown { get; set; }
}
