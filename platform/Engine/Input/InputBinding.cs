namespace DigSite.Engine.Input;

/// <summary>One key or mouse button, stored as a single number: a key's code, or 1000 plus a mouse button.</summary>
public readonly record struct InputBinding(int Code)
{
    private const int MouseBase = 1000;

    public static readonly InputBinding None = new(0);
    public static InputBinding Of(Key key) => new((int)key);
    public static InputBinding Of(MouseButton button) => new(MouseBase + (int)button);

    public bool IsNone => Code == 0;
    public bool IsMouse => Code >= MouseBase;
    public Key Key => IsMouse ? Key.None : (Key)Code;
    public MouseButton Mouse => (MouseButton)(Code - MouseBase);

    /// <summary>Whether a stored number names a real key or mouse button (or nothing).</summary>
    public static bool IsValidCode(int code) =>
        code == 0 || code is >= MouseBase and <= MouseBase + 2 || code is > 0 and < MouseBase && Enum.IsDefined((Key)code);

    /// <summary>The name a binding is stored under: a key's name ("W", "F5", "D1"), "MouseLeft", or "None".</summary>
    public string Token => IsNone ? "None" : IsMouse ? "Mouse" + Mouse : Key.ToString();

    // Exactly the names written by Token: a general enum parse would also take numbers and comma lists
    // ("W,S" is the two keys' codes OR-ed together, some other key or none at all).
    private static readonly Dictionary<string, Key> KeyNames =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    private static readonly Dictionary<string, MouseButton> MouseNames =
        Enum.GetValues<MouseButton>().ToDictionary(m => "Mouse" + m, StringComparer.Ordinal);

    /// <summary>Reads a stored name back; false for anything but the exact name of a key or mouse button, or "None".</summary>
    public static bool TryParse(string token, out InputBinding binding)
    {
        binding = None;
        token = token.Trim();
        if (token == "None") return true;
        if (MouseNames.TryGetValue(token, out var m))
        {
            binding = Of(m);
            return true;
        }
        if (!KeyNames.TryGetValue(token, out var k)) return false;
        binding = Of(k);
        return true;
    }

    /// <summary>A short name for a key hint: "LMB", "Space", "1".</summary>
    public string ShortName => IsNone ? "—" : IsMouse ? Mouse switch
    {
        MouseButton.Left => "LMB",
        MouseButton.Right => "RMB",
        _ => "MMB",
    } : Key switch
    {
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => DisplayName,
    };

    public bool IsDown(InputState input) => !IsNone && (IsMouse ? input.IsMouseDown(Mouse) : input.IsKeyDown(Key));
    public bool WasPressed(InputState input) => !IsNone && (IsMouse ? input.WasMousePressed(Mouse) : input.WasKeyPressed(Key));

    public string DisplayName => IsNone ? "—" : IsMouse ? Mouse switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        _ => "Middle mouse",
    } : KeyName(Key);

    private static string KeyName(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        _ => k.ToString(),
    };
}
