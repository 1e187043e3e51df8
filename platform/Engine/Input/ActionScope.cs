namespace DigSite.Engine.Input;

/// <summary>
/// Where an action works: anywhere, or only while a panel of its scope is the one that answers (a stall's own
/// answers). Actions of two different scopes never work at the same time, so they may share an input.
/// </summary>
/// <param name="Name">The scope's name; none for an action that works anywhere.</param>
public readonly record struct ActionScope(string? Name)
{
    public static readonly ActionScope Anywhere;

    public bool IsAnywhere => Name is null;

    /// <summary>Whether actions of the two scopes can both be live at one moment (then one input for both is a clash).</summary>
    public static bool CanOverlap(ActionScope a, ActionScope b) => a.IsAnywhere || b.IsAnywhere || a == b;

    public override string ToString() => Name ?? "anywhere";
}
