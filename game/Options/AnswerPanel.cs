using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Options;

/// <summary>
/// Marks a panel that waits for the player's answer (a stall's panel, an offer, the sky chooser, a dialog). While one
/// is shown the cursor is free, looking and digging are held, Esc closes the topmost one and the keys and the
/// gamepad move a focus across its controls.
/// A stall's panel (<see cref="keepsView"/>) is shown as the player walks into the stall and answers its keys at
/// once, but leaves the view and the cursor with the player until they ask for the mouse or click the panel; from
/// then on it holds them like any other, and Esc hands them back.
/// </summary>
public sealed class AnswerPanel : Behaviour
{
    /// <summary>What closing the panel does; by default it is hidden.</summary>
    public Action? close;
    /// <summary>The control Enter or A presses while no control holds the focus.</summary>
    public Button? defaultButton;
    /// <summary>A stall's panel: it takes the view only once the player asks for it.</summary>
    public bool keepsView;

    private AnswerPanels? registry;

    /// <summary>A stall's panel the player has asked to use with the mouse.</summary>
    public bool Engaged { get; private set; }

    /// <summary>Whether the panel holds the view and frees the cursor now.</summary>
    public bool HoldsView => !keepsView || Engaged;

    protected override void OnEnable()
    {
        Engaged = false;
        registry = Runtime.Require<PlayerActions>().Panels;
        registry.Opened(this);
    }

    protected override void OnDisable()
    {
        Engaged = false;
        registry?.Closed(this);
    }

    /// <summary>The player asked to use the panel: it takes the cursor and holds the view.</summary>
    public void Engage()
    {
        if (!keepsView || Engaged) return;
        Engaged = true;
        Log.Debug($"{Name} takes the cursor.");
    }

    /// <summary>Esc or B on the panel. A stall's panel in use gives the view back and stays; any other closes.</summary>
    public void CloseNow()
    {
        if (keepsView)
        {
            if (!Engaged) return;
            Engaged = false;
            Log.Debug($"{Name} gives the view back.");
            return;
        }
        if (close is not null) close();
        else GameObject.SetActive(false);
    }

    /// <summary>The controls of the panel that can be pressed now, in the order they were built.</summary>
    public void CollectControls(List<Button> into)
    {
        into.Clear();
        GameObject.GetComponentsInChildren(into);
        into.RemoveAll(b => !b.Interactable || !b.GameObject.ActiveInHierarchy || Hidden(b.GameObject));
    }

    private static bool Hidden(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Visible: false }) return true;
        return false;
    }
}
