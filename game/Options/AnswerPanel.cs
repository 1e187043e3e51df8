using DigSite.Engine;
using DigSite.Engine.UI;

namespace DigSite.Options;

/// <summary>
/// Marks a panel that waits for the player's answer (a stall's panel, an offer, the sky chooser, a dialog). While one
/// is shown the cursor is free, looking and digging are held, Esc closes the topmost one and the keys and the
/// gamepad move a focus across its controls.
/// </summary>
public sealed class AnswerPanel : Component
{
    /// <summary>What closing the panel does; by default it is hidden.</summary>
    public Action? close;
    /// <summary>The control Enter or A presses while no control holds the focus.</summary>
    public Button? defaultButton;

    private AnswerPanels? registry;

    protected override void OnEnable()
    {
        registry = Runtime.Require<PlayerActions>().Panels;
        registry.Opened(this);
    }

    protected override void OnDisable() => registry?.Closed(this);

    public void CloseNow()
    {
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
