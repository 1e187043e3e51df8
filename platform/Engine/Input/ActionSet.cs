using System.Runtime.CompilerServices;

namespace DigSite.Engine.Input;

/// <summary>
/// A game's actions: every value of <typeparamref name="TAction"/>, numbered 0, 1, 2 … in order, with what each is
/// bound to at first, its gamepad button and where it works, and the inputs the game keeps from its players.
/// </summary>
public sealed class ActionSet<TAction> where TAction : struct, Enum
{
    private readonly TAction[] all;
    private readonly ActionTraits[] traits;
    private readonly (InputBinding Input, TAction? Only)[] reserved;

    // Exactly the names the actions are written under: a general enum parse would also take numbers and comma
    // lists ("Save,Pause" is the two actions' numbers OR-ed together: another action, or none).
    private readonly Dictionary<string, TAction> names;

    /// <param name="describe">Each action's traits: its default binding, gamepad button and scope.</param>
    /// <param name="reserved">Inputs no action may take but the one named; with none named, no action at all (the game
    /// itself answers that input, as a window's fullscreen key).</param>
    public ActionSet(Func<TAction, ActionTraits> describe, params (InputBinding Input, TAction? Only)[] reserved)
    {
        ArgumentNullException.ThrowIfNull(describe);
        if (Enum.GetUnderlyingType(typeof(TAction)) != typeof(int))
            throw new ArgumentException($"The actions of {typeof(TAction).Name} must be numbered with int values.", nameof(describe));
        all = Enum.GetValues<TAction>();
        traits = new ActionTraits[all.Length];
        names = new Dictionary<string, TAction>(all.Length, StringComparer.Ordinal);
        for (var i = 0; i < all.Length; i++)
        {
            if (IndexOf(all[i]) != i)
                throw new ArgumentException($"The actions of {typeof(TAction).Name} must be numbered 0, 1, 2 … without gaps or repeats; {all[i]} is {IndexOf(all[i])}.", nameof(describe));
            traits[i] = describe(all[i]);
            names[all[i].ToString()] = all[i];
        }
        this.reserved = reserved;
    }

    /// <summary>Every action, in the order of their numbers (the order a controls screen lists them).</summary>
    public IReadOnlyList<TAction> All => all;

    public int Count => all.Length;

    public ActionTraits this[TAction action] => traits[IndexOf(action)];

    /// <summary>The action's number, which is its place in <see cref="All"/>.</summary>
    public int IndexOf(TAction action) => Unsafe.As<TAction, int>(ref action);

    /// <summary>The action written as <paramref name="name"/>, exactly as its name is spelt.</summary>
    public bool TryParse(string name, out TAction action) => names.TryGetValue(name, out action);

    /// <summary>Whether <paramref name="input"/> names a real key or mouse button that <paramref name="action"/> may be given.</summary>
    public bool MayTake(TAction action, InputBinding input)
    {
        if (!InputBinding.IsValidCode(input.Code)) return false;
        foreach (var (kept, only) in reserved)
            if (kept == input && !(only is { } owner && EqualityComparer<TAction>.Default.Equals(owner, action))) return false;
        return true;
    }

    /// <summary>Whether two actions can both be live at one moment (then one input for both is a clash).</summary>
    public bool CanOverlap(TAction a, TAction b) => ActionScope.CanOverlap(this[a].Scope, this[b].Scope);
}
