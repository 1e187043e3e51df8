using System.Text;
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.Store;

namespace DigSite.Options;

/// <summary>What a request to bind an input did.</summary>
public enum BindOutcome { Bound, Conflict, Refused }

/// <summary>
/// The player's key and mouse bindings, one input per action, kept in the store as one record of
/// "Action=Key" pairs. The arrow keys always walk too, unless the player has given one of them to another action.
/// </summary>
public sealed class KeyBindings
{
    private static readonly GameAction[] Actions = GameActions.All;

    // The record names actions exactly as it writes them; a general enum parse would take numbers and
    // comma lists ("Save,Pause" is the two actions' numbers OR-ed together: another action, or none).
    private static readonly Dictionary<string, GameAction> ActionNames = Actions.ToDictionary(a => a.ToString(), StringComparer.Ordinal);
    private readonly IProgressStore store;
    private readonly Logger log;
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
        GameAction.Drill => InputBinding.Of(Key.D1),
        GameAction.Throw => InputBinding.Of(Key.D2),
        GameAction.Sell => InputBinding.Of(Key.Enter),
        GameAction.RefillPaid => InputBinding.Of(Key.R),
        GameAction.RefillFree => InputBinding.Of(Key.F),
        GameAction.ChangeShovel => InputBinding.Of(Key.Enter),
        GameAction.Save => InputBinding.Of(Key.F5),
        GameAction.Retry => InputBinding.Of(Key.F9),
        GameAction.Menu => InputBinding.Of(Key.F10),
        GameAction.Pause => InputBinding.Of(Key.Escape),
        GameAction.FreeCursor => InputBinding.Of(Key.Tab),
        GameAction.Headlamp => InputBinding.Of(Key.L),
        _ => InputBinding.None,
    };

    /// <summary>Bindings read from <paramref name="store"/>, the defaults where it holds none; a damaged record is said in <paramref name="log"/>.</summary>
    public KeyBindings(IProgressStore store, Logger log)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        for (var i = 0; i < Actions.Length; i++) bound[i] = Default(Actions[i]);
        if (store.HasKey(ComfortKeys.Bindings)) Read();
        else if (ReadLegacy()) Save();
    }

    public event Action? Changed;

    public InputBinding this[GameAction action] => bound[(int)action];

    public bool IsDown(InputState input, GameAction action, bool arrows = true) =>
        bound[(int)action].IsDown(input) || arrows && Arrow(action) is { } k && input.IsKeyDown(k);

    public bool WasPressed(InputState input, GameAction action, bool arrows = true) =>
        bound[(int)action].WasPressed(input) || arrows && Arrow(action) is { } k && input.WasKeyPressed(k);

    /// <summary>
    /// Binds <paramref name="input"/> to <paramref name="action"/>. When another action that can be live at the same
    /// time already uses it, the binding is made only with <paramref name="confirmed"/>; then both keep it and the
    /// screen lists the clash. Esc belongs to pausing and F11 to the fullscreen switch: they are refused for anything else.
    /// </summary>
    public BindOutcome Bind(GameAction action, InputBinding input, bool confirmed, out GameAction? clash)
    {
        clash = null;
        if (input.IsNone) { Unbind(action); return BindOutcome.Bound; }
        if (!Usable(action, input)) return BindOutcome.Refused;
        foreach (var other in Actions)
            if (other != action && bound[(int)other] == input && GameActions.CanOverlap(action, other)) { clash = other; break; }
        if (clash is not null && !confirmed) return BindOutcome.Conflict;
        Set(action, input);
        return BindOutcome.Bound;
    }

    public void Unbind(GameAction action) => Set(action, InputBinding.None);

    public void ResetToDefaults()
    {
        foreach (var a in Actions) bound[(int)a] = Default(a);
        Save();
        Changed?.Invoke();
    }

    /// <summary>Every pair of actions that share one input and can be live together, each pair once, in screen order.</summary>
    public List<(GameAction First, GameAction Second)> Conflicts()
    {
        var list = new List<(GameAction, GameAction)>();
        for (var i = 0; i < Actions.Length; i++)
            for (var j = i + 1; j < Actions.Length; j++)
                if (!bound[i].IsNone && bound[i] == bound[j] && GameActions.CanOverlap(Actions[i], Actions[j])) list.Add((Actions[i], Actions[j]));
        return list;
    }

    private static bool Usable(GameAction action, InputBinding input) =>
        InputBinding.IsValidCode(input.Code) && input.Key != Key.F11 && (input.Key != Key.Escape || action == GameAction.Pause);

    private void Set(GameAction action, InputBinding input)
    {
        if (bound[(int)action] == input && store.HasKey(ComfortKeys.Bindings)) return;
        bound[(int)action] = input;
        Save();
        Changed?.Invoke();
    }

    private void Save()
    {
        var record = new StringBuilder();
        foreach (var a in Actions)
        {
            if (record.Length > 0) record.Append(';');
            record.Append(a).Append('=').Append(bound[(int)a].Token);
        }
        store.SetString(ComfortKeys.Bindings, record.ToString());
    }

    // One bad entry costs only itself: it is logged, that action keeps its default and the record is written again whole.
    private void Read()
    {
        var record = store.GetString(ComfortKeys.Bindings, "\0");
        var repaired = false;
        if (record == "\0")
        {
            log.Warning($"Binding record '{ComfortKeys.Bindings}' is not text; the default bindings are used.");
            Save();
            return;
        }
        foreach (var entry in record.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.IndexOf('=');
            var name = eq < 0 ? entry : entry[..eq].Trim();
            if (eq < 0 || !ActionNames.TryGetValue(name, out var action))
            {
                log.Warning($"Binding record names an unknown action '{name}'; the entry is ignored.");
                repaired = true;
                continue;
            }
            var token = entry[(eq + 1)..].Trim();
            if (!InputBinding.TryParse(token, out var input) || !Usable(action, input))
            {
                log.Warning($"Binding record gives {action} the unknown or reserved key '{token}'; the default {Default(action).DisplayName} is used.");
                repaired = true;
                continue;
            }
            bound[(int)action] = input;
        }
        if (repaired) Save();
    }

    /// <summary>Bindings kept one number per action by earlier versions; true when there were any.</summary>
    private bool ReadLegacy()
    {
        var any = false;
        foreach (var action in Actions)
        {
            var key = ComfortKeys.Bind(action);
            if (!store.HasKey(key)) continue;
            any = true;
            var code = store.GetInt(key, int.MinValue);
            if (code == int.MinValue && store.GetInt(key, int.MaxValue) == int.MaxValue)
                log.Warning($"Binding '{key}' is not stored as a whole number; reset to the default {Default(action).DisplayName}.");
            else if (!InputBinding.IsValidCode(code) || !Usable(action, new InputBinding(code)))
                log.Warning($"Binding '{key}' = {code} is not a usable key or mouse button; reset to the default {Default(action).DisplayName}.");
            else bound[(int)action] = new InputBinding(code);
        }
        return any;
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
}
