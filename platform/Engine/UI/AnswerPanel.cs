using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>
/// Marks a panel that waits for the player's answer (a stall's panel, an offer, a chooser, a dialog). While one is
/// shown the cursor is free, looking and digging are held, the game's close key closes the topmost one, and the keys
/// and the gamepad move a focus across its controls. The actions it answers reach it before anything else, and it
/// uses them up.
/// A panel that keeps the view (<see cref="KeepsView"/>, a stall's) shows as the player walks by and answers its keys
/// at once, but leaves the view and the cursor with the player until they ask for them; from then on it holds them
/// like any other, and closing it hands them back.
/// </summary>
public sealed class AnswerPanel : Component
{
    private readonly List<(Func<bool> Given, Action Answer)> answers = [];
    private AnswerPanels? stack;

    /// <summary>What closing the panel does; by default it is hidden.</summary>
    public Action? OnClose { get; set; }

    /// <summary>The control Enter or A presses while no control holds the focus.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>A stall's panel: it takes the view only once the player asks for it.</summary>
    public bool KeepsView { get; set; }

    /// <summary>The scope of the actions only this panel answers (a stall's own answers).</summary>
    public ActionScope Scope { get; set; }

    /// <summary>A panel that keeps the view and that the player has asked to use with the mouse.</summary>
    public bool Engaged { get; private set; }

    /// <summary>Whether the panel holds the view and frees the cursor now.</summary>
    public bool HoldsView => !KeepsView || Engaged;

    /// <summary>
    /// What the panel does when the player gives <paramref name="action"/> while it is the panel that answers; the
    /// action is then used up for the frame. An action of another panel's scope is a fault of the wiring.
    /// </summary>
    public void Answers<TAction>(ActionMap<TAction> actions, TAction action, Action answer) where TAction : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(answer);
        var scope = actions.Actions[action].Scope;
        if (!scope.IsAnywhere && scope != Scope)
            throw new ArgumentException($"{Name} answers {Scope}, and {action} works only in {scope}.", nameof(action));
        answers.Add((() => actions.Take(action), answer));
    }

    protected internal override void OnEnable()
    {
        Engaged = false;
        stack = Runtime.Require<UiSystem>().Panels;
        stack.Opened(this);
    }

    protected internal override void OnDisable()
    {
        Engaged = false;
        stack?.Closed(this);
    }

    /// <summary>The player asked to use the panel: it takes the cursor and holds the view.</summary>
    public void Engage()
    {
        if (!KeepsView || Engaged) return;
        Engaged = true;
        Log.Debug($"{Name} takes the cursor.");
    }

    /// <summary>The close key or B on the panel. A stall's panel in use gives the view back and stays; any other closes.</summary>
    public void CloseNow()
    {
        if (KeepsView)
        {
            if (!Engaged) return;
            Engaged = false;
            Log.Debug($"{Name} gives the view back.");
            return;
        }
        if (OnClose is not null) OnClose();
        else GameObject.SetActive(false);
    }

    /// <summary>The controls of the panel that can be pressed now, in the order they were built.</summary>
    public void CollectControls(List<Button> into)
    {
        into.Clear();
        GameObject.GetComponentsInChildren(into);
        into.RemoveAll(static b => !b.Interactable || !b.GameObject.ActiveInHierarchy || Hidden(b.GameObject));
    }

    // The answers given on this frame, while the panel is still the one that answers (an answer may open another).
    internal void Deliver()
    {
        for (var i = 0; i < answers.Count; i++)
        {
            if (stack?.Answering != this) return;
            var (given, answer) = answers[i];
            if (given()) Scheduler.Guard(this, "answer", answer);
        }
    }

    private static bool Hidden(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Visible: false }) return true;
        return false;
    }
}
