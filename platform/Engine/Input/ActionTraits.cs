namespace DigSite.Engine.Input;

/// <summary>What a game says about one of its actions: the input of a fresh installation and where it works.</summary>
/// <param name="Default">The key or mouse button it is bound to until the player changes it.</param>
/// <param name="Pad">Its gamepad button, fixed (none: the gamepad reaches it through the screen's focus).</param>
/// <param name="Scope">Where it works.</param>
/// <param name="Alternate">A second key that raises it too, as long as the player has not given that key to another
/// action, and not while a panel has the keys (the arrows walk, and on a panel they move its focus).</param>
public readonly record struct ActionTraits(InputBinding Default, GamepadButton? Pad = null, ActionScope Scope = default, Key Alternate = Key.None);
