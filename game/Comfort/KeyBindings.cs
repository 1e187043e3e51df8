using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Store;

namespace DigSite.Comfort;

/// <summary>What a request to bind an input did.</summary>
public enum BindOutcome { Bound, Conflict, Refused }

/// <summary>
/// The player's key and mouse bindings, one input per action, kept in the store. The arrow keys always walk
/// too, unless the player has given one of them to another action.
/// </summary>
public sealed class KeyBindings
{
    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();
    private readonly IProgressStore? store;
    private readonly InputBinding[] bound = new InputBinding[Actions.Length];

    /// <summary>The bindings of a fresh installation.</summary>
    public static InputBinding Default(GameAction action) => action switch
    {
        GameAction.Forward => InputBinding.Of(Key.W),
        GameAction.Back => InputBinding.Of(Key.S),
        GameAction.Left => InputBinding.Of(Key.A),
        GameAction.Right => InputBinding.Of(Key.D),
        GameAction.Sprint => InputBinding.Of(Key.LeftShift),
        GameAction.Jump => InputBinding.Of(Key.Space),
        GameAction.Dig => InputBinding.Of(MouseButton.Left),
        GameAction.Pick => InputBinding.Of(Key.E),
        GameAction.Pause => InputBinding.Of(Key.Escape),
        _ => InputBinding.None,
    };

    /// <summary>Bindings read from <paramref name="store"/>; without one, the defaults, kept in memory.</summary>
    public KeyBindings(IProgressStore? store)
    {
        this.store = store;
        foreach (var a in Actions) bound[(int)a] = Load(a);
    }

    public event Action? Changed;

    public InputBinding this[GameAction action] => bound[(int)action];

    public bool IsDown(InputState input, GameAction action) =>
        bound[(int)action].IsDown(input) || Arrow(action) is { } k && input.IsKeyDown(k);

    public bool WasPressed(InputState input, GameAction action) =>
        bound[(int)action].WasPressed(input) || Arrow(action) is { } k && input.WasKeyPressed(k);

    /// <summary>
    /// Binds <paramref name="input"/> to <paramref name="action"/>. When another action already uses it the
    /// binding is made only with <paramref name="confirmed"/>; then both keep it and the screen lists the clash.
    /// Esc belongs to pausing and F11 to the fullscreen switch: they are refused for anything else.
    /// </summary>
    public BindOutcome Bind(GameAction action, InputBinding input, bool confirmed, out GameAction? clash)
    {
        clash = null;
        if (input.IsNone) { Unbind(action); return BindOutcome.Bound; }
        if (!InputBinding.IsValidCode(input.Code) || input.Key == Key.F11 || input.Key == Key.Escape && action != GameAction.Pause)
            return BindOutcome.Refused;
        foreach (var other in Actions)
            if (other != action && bound[(int)other] == input) { clash = other; break; }
        if (clash is not null && !confirmed) return BindOutcome.Conflict;
        Set(action, input);
        return BindOutcome.Bound;
    }

    public void Unbind(GameAction action) => Set(action, InputBinding.None);

    public void ResetToDefaults()
    {
        foreach (var a in Actions) bound[(int)a] = Default(a);
        foreach (var a in Actions) store?.SetInt(ComfortKeys.Bind(a), bound[(int)a].Code);
        Changed?.Invoke();
    }

    /// <summary>Every pair of actions that share one input, each pair once, in screen order.</summary>
    public List<(GameAction First, GameAction Second)> Conflicts()
    {
        var list = new List<(GameAction, GameAction)>();
        for (var i = 0; i < Actions.Length; i++)
        for (var j = i + 1; j < Actions.Length; j++)
            if (!bound[i].IsNone && bound[i] == bound[j]) list.Add((Actions[i], Actions[j]));
        return list;
    }

    private void Set(GameAction action, InputBinding input)
    {
        if (bound[(int)action] == input && store?.HasKey(ComfortKeys.Bind(action)) != false) return;
        bound[(int)action] = input;
        store?.SetInt(ComfortKeys.Bind(action), input.Code);
        Changed?.Invoke();
    }

    // The arrows are a second way to walk, as long as no action has been given that arrow.
    private Key? Arrow(GameAction action)
    {
        var key = action switch
        {
            GameAction.Forward => Key.Up,
            GameAction.Back => Key.Down,
            GameAction.Left => Key.Left,
            GameAction.Right => Key.Right,
            _ => Key.None,
        };
        if (key == Key.None) return null;
        var asBinding = InputBinding.Of(key);
        foreach (var b in bound)
            if (b == asBinding) return null;
        return key;
    }

    private InputBinding Load(GameAction action)
    {
        var fallback = Default(action);
        if (store is null) return fallback;
        var key = ComfortKeys.Bind(action);
        if (!store.HasKey(key)) return fallback;
        var code = store.GetInt(key, int.MinValue);
        if (code == int.MinValue && store.GetInt(key, int.MaxValue) == int.MaxValue)
            return Repair(key, fallback, $"Binding '{key}' is not stored as a whole number; reset to the default {fallback.DisplayName}.");
        if (!InputBinding.IsValidCode(code) || code == (int)Key.F11 || code == (int)Key.Escape && action != GameAction.Pause)
            return Repair(key, fallback, $"Binding '{key}' = {code} is not a usable key or mouse button; reset to the default {fallback.DisplayName}.");
        return new InputBinding(code);
    }

    private InputBinding Repair(string key, InputBinding value, string line)
    {
        Log.Warning(line);
        store!.SetInt(key, value.Code);
        return value;
    }
}
