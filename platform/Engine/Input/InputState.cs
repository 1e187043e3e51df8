using System.Numerics;

namespace DigSite.Engine.Input;

/// <summary>
/// The input of the current frame, filled by the host before the frame runs. Besides the immediate setters, a host
/// can queue what happened between two frames (a key's press, a button's press and release with where they
/// landed): <see cref="BeginFrame"/> then plays the queue one change per key or button a frame, so a press and its
/// release that fell between the same two frames still show as one frame held, and no tap or click is lost however
/// slow the frames are.
/// </summary>
public sealed class InputState
{
    private enum Source : byte { Key, Mouse }

    private readonly record struct Change(Source Source, int Code, bool Down, Vector2 At);

    private readonly List<Change> queued = [];
    private readonly List<Change> applying = [];

    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly bool[] mouseSwallowed = new bool[3];
    private readonly HashSet<GamepadButton> padDown = [];
    private readonly HashSet<GamepadButton> padPressed = [];
    private bool leftTriggerPulled;
    private bool rightTriggerPulled;

    /// <summary>How far a trigger must be pulled to count as pressed.</summary>
    public const float TriggerPoint = 0.5f;

    /// <summary>Counts the frames this input has seen end: what a frame's presses and uses are stamped with.</summary>
    public long Frame { get; private set; }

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

    /// <summary>A trigger's button is down, or the trigger is pulled past <see cref="TriggerPoint"/>; any other button as it is.</summary>
    public bool IsPadDownOrPulled(GamepadButton b) => padDown.Contains(b) || b switch
    {
        GamepadButton.LeftTrigger => LeftTrigger > TriggerPoint,
        GamepadButton.RightTrigger => RightTrigger > TriggerPoint,
        _ => false,
    };

    /// <summary>The button went down on this frame; a trigger also counts once when it is pulled past its point.</summary>
    public bool WasPadPressedOrPulled(GamepadButton b) => padPressed.Contains(b) || b switch
    {
        GamepadButton.LeftTrigger => leftTriggerPulled,
        GamepadButton.RightTrigger => rightTriggerPulled,
        _ => false,
    };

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
        if (connected && (leftStick.LengthSquared() > 0.25f || rightStick.LengthSquared() > 0.25f || leftTrigger > TriggerPoint || rightTrigger > TriggerPoint))
            LastDevice = InputDevice.Gamepad;
        LeftStick = leftStick;
        RightStick = rightStick;
        leftTriggerPulled |= leftTrigger > TriggerPoint && LeftTrigger <= TriggerPoint;
        rightTriggerPulled |= rightTrigger > TriggerPoint && RightTrigger <= TriggerPoint;
        LeftTrigger = leftTrigger;
        RightTrigger = rightTrigger;
    }

    public void SetPadButton(GamepadButton b, bool isDown)
    {
        if (isDown) { if (padDown.Add(b)) { padPressed.Add(b); LastDevice = InputDevice.Gamepad; } }
        else padDown.Remove(b);
    }

    /// <summary>A key went down between frames (a press the window reported, however soon it was let go).</summary>
    public void QueueKeyPress(Key key)
    {
        // Down already, as far as the queue goes: it was let go and pressed again in between.
        if (LatestDown(Source.Key, (int)key)) queued.Add(new Change(Source.Key, (int)key, false, NoPosition));
        queued.Add(new Change(Source.Key, (int)key, true, NoPosition));
    }

    /// <summary>The key's state as the window reports it now; the queue ends in it (a tap's release, a missed hold).</summary>
    public void SettleKey(Key key, bool isDown)
    {
        if (LatestDown(Source.Key, (int)key) != isDown) queued.Add(new Change(Source.Key, (int)key, isDown, NoPosition));
    }

    /// <summary>A mouse button went down or up between frames, with the pointer where it was then (window pixels).</summary>
    public void QueueMouseButton(MouseButton b, bool isDown, Vector2 at)
    {
        if (LatestDown(Source.Mouse, (int)b) == isDown)
        {
            // Two presses with no release between them (one was never reported): the second starts a new click.
            if (!isDown) return;
            queued.Add(new Change(Source.Mouse, (int)b, false, at));
        }
        queued.Add(new Change(Source.Mouse, (int)b, isDown, at));
    }

    /// <summary>The button's state as the window reports it now (a release the system made when the window lost its focus).</summary>
    /// <param name="releasesOnly">The presses come from the system's own events, which may arrive a frame after the
    /// window's state shows them: only a release is settled here, so no click is counted twice.</param>
    public void SettleMouseButton(MouseButton b, bool isDown, bool releasesOnly = false)
    {
        if (isDown && releasesOnly) return;
        if (LatestDown(Source.Mouse, (int)b) != isDown) queued.Add(new Change(Source.Mouse, (int)b, isDown, NoPosition));
    }

    /// <summary>Whether changes wait for later frames.</summary>
    public bool HasQueued => queued.Count > 0;

    /// <summary>
    /// Applies the queue's first change for each key and button; the rest wait for the next frames. A mouse change
    /// puts the pointer where it happened for this frame, so a click counts where it was pressed.
    /// </summary>
    public void BeginFrame()
    {
        if (queued.Count == 0) return;
        applying.Clear();
        applying.AddRange(queued);
        queued.Clear();
        for (var i = 0; i < applying.Count; i++)
        {
            var c = applying[i];
            var first = true;
            for (var j = 0; j < i && first; j++) first = applying[j].Source != c.Source || applying[j].Code != c.Code;
            if (!first) { queued.Add(c); continue; }
            if (c.Source == Source.Key) SetKey((Key)c.Code, c.Down);
            else
            {
                if (!float.IsNaN(c.At.X)) MousePosition = c.At;
                SetMouseButton((MouseButton)c.Code, c.Down);
            }
        }
        applying.Clear();
    }

    private static readonly Vector2 NoPosition = new(float.NaN, float.NaN);

    private bool LatestDown(Source source, int code)
    {
        for (var i = queued.Count - 1; i >= 0; i--)
            if (queued[i].Source == source && queued[i].Code == code) return queued[i].Down;
        return source == Source.Key ? down.Contains((Key)code) : mouseDown[code];
    }

    /// <summary>Drops everything held (focus lost, a scene change under the cursor).</summary>
    public void ReleaseAll()
    {
        queued.Clear();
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
        leftTriggerPulled = rightTriggerPulled = false;
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        PointerOverUi = false;
        Frame++;
    }
}
