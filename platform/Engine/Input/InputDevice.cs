namespace DigSite.Engine.Input;

/// <summary>What the player used last: the key hints follow it.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }
