using System.Text;
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Engine.Input;

/// <summary>
/// The player's bindings of a game's actions, one key or mouse button each, kept in the store as one text record of
/// "Action=Key" pairs. Two actions that can be live at once share an input only with the player's say-so; the inputs
/// the game keeps are refused. A record that cannot be read costs only its bad entries: each is logged, its action keeps
/// its default, and the record is written again whole.
/// </summary>
public class ActionBindings<TAction> where TAction : struct, Enum
{
    private readonly IProgressStore store;
    private readonly string recordKey;
    private readonly string? legacyPrefix;
    private readonly Logger log;
    private readonly InputBinding[] bound;

    /// <param name="recordKey">The store key of the record.</param>
    /// <param name="legacyPrefix">Where earlier versions kept one number per action (the prefix, then the action's
    /// name); read once when there is no record yet, and replaced by it.</param>
    public ActionBindings(ActionSet<TAction> set, IProgressStore store, string recordKey, Logger log, string? legacyPrefix = null)
    {
        Set = set ?? throw new ArgumentNullException(nameof(set));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.recordKey = recordKey ?? throw new ArgumentNullException(nameof(recordKey));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.legacyPrefix = legacyPrefix;
        bound = new InputBinding[set.Count];
        for (var i = 0; i < bound.Length; i++) bound[i] = set[set.All[i]].Default;
        if (store.HasKey(recordKey)) Read();
        else if (ReadLegacy()) Save();
    }

    public ActionSet<TAction> Set { get; }

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public InputBinding this[TAction action] => bound[Set.IndexOf(action)];

    /// <summary>The action's input is down; with <paramref name="alternates"/>, its alternate key counts too.</summary>
    public bool IsDown(InputState input, TAction action, bool alternates = true) =>
        this[action].IsDown(input) || alternates && Alternate(action) is { } k && input.IsKeyDown(k);

    public bool WasPressed(InputState input, TAction action, bool alternates = true) =>
        this[action].WasPressed(input) || alternates && Alternate(action) is { } k && input.WasKeyPressed(k);

    /// <summary>
    /// Binds <paramref name="input"/> to <paramref name="action"/>. When another action that can be live at the same
    /// time already uses it, the binding is made only with <paramref name="confirmed"/>; then both keep it and
    /// <see cref="Conflicts"/> lists the pair. An input the game keeps is refused; none unbinds.
    /// </summary>
    public BindOutcome Bind(TAction action, InputBinding input, bool confirmed, out TAction? clash)
    {
        clash = null;
        if (input.IsNone) { Unbind(action); return BindOutcome.Bound; }
        if (!Set.MayTake(action, input)) return BindOutcome.Refused;
        foreach (var other in Set.All)
            if (!Same(other, action) && this[other] == input && Set.CanOverlap(action, other)) { clash = other; break; }
        if (clash is not null && !confirmed) return BindOutcome.Conflict;
        Put(action, input);
        return BindOutcome.Bound;
    }

    public void Unbind(TAction action) => Put(action, InputBinding.None);

    public void ResetToDefaults()
    {
        foreach (var a in Set.All) bound[Set.IndexOf(a)] = Set[a].Default;
        Save();
        Changed?.Invoke();
    }

    /// <summary>Every pair of actions that share one input and can be live together, each pair once, in the actions' order.</summary>
    public List<(TAction First, TAction Second)> Conflicts()
    {
        var list = new List<(TAction, TAction)>();
        var all = Set.All;
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
                if (!bound[i].IsNone && bound[i] == bound[j] && Set.CanOverlap(all[i], all[j])) list.Add((all[i], all[j]));
        return list;
    }

    private bool Same(TAction a, TAction b) => Set.IndexOf(a) == Set.IndexOf(b);

    private void Put(TAction action, InputBinding input)
    {
        var i = Set.IndexOf(action);
        if (bound[i] == input && store.HasKey(recordKey)) return;
        bound[i] = input;
        Save();
        Changed?.Invoke();
    }

    private void Save()
    {
        var record = new StringBuilder();
        foreach (var a in Set.All)
        {
            if (record.Length > 0) record.Append(';');
            record.Append(a).Append('=').Append(this[a].Token);
        }
        store.SetString(recordKey, record.ToString());
    }

    private void Read()
    {
        var record = store.GetString(recordKey, "\0");
        var repaired = false;
        if (record == "\0")
        {
            log.Warning($"Binding record '{recordKey}' is not text; the default bindings are used.");
            Save();
            return;
        }
        foreach (var entry in record.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.IndexOf('=');
            var name = eq < 0 ? entry : entry[..eq].Trim();
            if (eq < 0 || !Set.TryParse(name, out var action))
            {
                log.Warning($"Binding record names an unknown action '{name}'; the entry is ignored.");
                repaired = true;
                continue;
            }
            var token = entry[(eq + 1)..].Trim();
            if (!InputBinding.TryParse(token, out var input) || !Set.MayTake(action, input))
            {
                log.Warning($"Binding record gives {action} the unknown or reserved key '{token}'; the default {Set[action].Default.DisplayName} is used.");
                repaired = true;
                continue;
            }
            bound[Set.IndexOf(action)] = input;
        }
        if (repaired) Save();
    }

    /// <summary>Bindings kept one number per action by earlier versions; true when there were any.</summary>
    private bool ReadLegacy()
    {
        if (legacyPrefix is null) return false;
        var any = false;
        foreach (var action in Set.All)
        {
            var key = legacyPrefix + action;
            if (!store.HasKey(key)) continue;
            any = true;
            var code = store.GetInt(key, int.MinValue);
            var fallback = Set[action].Default.DisplayName;
            if (code == int.MinValue && store.GetInt(key, int.MaxValue) == int.MaxValue)
                log.Warning($"Binding '{key}' is not stored as a whole number; reset to the default {fallback}.");
            else if (!Set.MayTake(action, new InputBinding(code)))
                log.Warning($"Binding '{key}' = {code} is not a usable key or mouse button; reset to the default {fallback}.");
            else bound[Set.IndexOf(action)] = new InputBinding(code);
        }
        return any;
    }

    // The alternate key works as long as no action has been given it.
    private Key? Alternate(TAction action)
    {
        var key = Set[action].Alternate;
        if (key == Key.None) return null;
        var asBinding = InputBinding.Of(key);
        foreach (var b in bound)
            if (b == asBinding) return null;
        return key;
    }
}
