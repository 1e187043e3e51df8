using System.Numerics;

namespace DigSite.Engine.Input;

/// <summary>The input of the current frame, filled by the host before the frame runs.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly bool[] mouseSwallowed = new bool[3];
    private readonly HashSet<GamepadButton> padDown = [];
    private readonly HashSet<GamepadButton> padPressed = [];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 MousePosition { get; private set; } = new(-1, -1);
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool CursorLocked { get; set; }

    /// <summary>Set by the UI when the pointer's press of this frame landed on a control.</summary>
    public bool PointerOverUi { get; internal set; }

    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>The keyboard and mouse, or the gamepad: whichever was used last.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Text typed this frame (for name fields; unused by the game so far).</summary>
    public bool AnyKeyPressed => pressed.Count > 0;

    public bool IsKeyDown(Key key) => down.Contains(key);
    public bool WasKeyPressed(Key key) => pressed.Contains(key);
    public bool WasKeyReleased(Key key) => released.Contains(key);
    public IEnumerable<Key> KeysPressedThisFrame => pressed;
    public bool IsMouseDown(MouseButton b) => mouseDown[(int)b] && !mouseSwallowed[(int)b];
    public bool WasMousePressed(MouseButton b) => mousePressed[(int)b];
    public bool WasMouseReleased(MouseButton b) => mouseReleased[(int)b];
    public bool IsPadDown(GamepadButton b) => padDown.Contains(b);
    public bool WasPadPressed(GamepadButton b) => padPressed.Contains(b);

    public void SetKey(Key key, bool isDown)
    {
        if (isDown) { if (down.Add(key)) { pressed.Add(key); LastDevice = InputDevice.KeyboardMouse; } }
        else if (down.Remove(key)) released.Add(key);
    }

    public void SetMouseButton(MouseButton b, bool isDown)
    {
        var i = (int)b;
        if (isDown && !mouseDown[i]) { mousePressed[i] = true; LastDevice = InputDevice.KeyboardMouse; }
        if (!isDown && mouseDown[i]) mouseReleased[i] = !mouseSwallowed[i];
        if (!isDown) mouseSwallowed[i] = false;
        mouseDown[i] = isDown;
    }

    /// <summary>
    /// This frame's mouse presses are dropped, and a button held now counts as up until it is let go: a click that
    /// gives the window its focus back only focuses it.
    /// </summary>
    public void SwallowMousePresses()
    {
        for (var i = 0; i < 3; i++)
        {
            if (mouseDown[i]) mouseSwallowed[i] = true;
            mousePressed[i] = false;
        }
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddMouseDelta(Vector2 delta)
    {
        MouseDelta += delta;
        if (delta.LengthSquared() > 4f) LastDevice = InputDevice.KeyboardMouse;
    }
    public void AddWheel(float wheel) => Wheel += wheel;

    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
    {
        GamepadConnected = connected;
        if (connected && (leftStick.LengthSquared() > 0.25f || rightStick.LengthSquared() > 0.25f || leftTrigger > 0.5f || rightTrigger > 0.5f))
            LastDevice = InputDevice.Gamepad;
        LeftStick = leftStick;
        RightStick = rightStick;
        LeftTrigger = leftTrigger;
        RightTrigger = rightTrigger;
    }

    public void SetPadButton(GamepadButton b, bool isDown)
    {
        if (isDown) { if (padDown.Add(b)) { padPressed.Add(b); LastDevice = InputDevice.Gamepad; } }
        else padDown.Remove(b);
    }

    /// <summary>Drops everything held (focus lost, a scene change under the cursor).</summary>
    public void ReleaseAll()
    {
        foreach (var k in down) released.Add(k);
        down.Clear();
        for (var i = 0; i < 3; i++) { if (mouseDown[i]) mouseReleased[i] = true; mouseDown[i] = false; }
        padDown.Clear();
    }

    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        padPressed.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        PointerOverUi = false;
    }
}
