namespace DigSite.Options;

/// <summary>
/// The answer panels on screen, oldest first: the last one opened is on top. A panel that holds the view answers
/// the keys before a stall's panel that does not, wherever it lies.
/// </summary>
public sealed class AnswerPanels
{
    private readonly List<AnswerPanel> open = [];

    public bool AnyOpen
    {
        get
        {
            Prune();
            return open.Count > 0;
        }
    }

    /// <summary>True while a shown panel holds the view and frees the cursor (any but a stall's panel not in use).</summary>
    public bool AnyHolding => Holding is not null;

    public AnswerPanel? Topmost
    {
        get
        {
            Prune();
            return open.Count > 0 ? open[^1] : null;
        }
    }

    /// <summary>The topmost panel that holds the view; none while only stalls' panels not in use are shown.</summary>
    public AnswerPanel? Holding
    {
        get
        {
            Prune();
            for (var i = open.Count - 1; i >= 0; i--)
                if (open[i].HoldsView) return open[i];
            return null;
        }
    }

    /// <summary>The panel whose answers the keys give now: the topmost that holds the view, else the topmost.</summary>
    public AnswerPanel? Answering => Holding ?? Topmost;

    /// <summary>A stall's panel on top that leaves the view with the player: the key hints offer its mouse.</summary>
    public AnswerPanel? Waiting => Answering is { HoldsView: false } p ? p : null;

    /// <summary>Whether <paramref name="panel"/> is shown and is the one the keys answer.</summary>
    public bool IsTopmost(Engine.GameObject panel) => Answering?.GameObject == panel;

    /// <summary>
    /// Esc on a panel: the topmost that holds the view answers "close" (a stall's panel in use gives the view back).
    /// False when none holds it, so Esc goes on to pause.
    /// </summary>
    public bool CloseTopmost()
    {
        if (Holding is not { } top) return false;
        top.CloseNow();
        return true;
    }

    internal void Opened(AnswerPanel panel)
    {
        open.Remove(panel);
        open.Add(panel);
    }

    internal void Closed(AnswerPanel panel) => open.Remove(panel);

    // A panel destroyed with its scene never said goodbye.
    private void Prune() => open.RemoveAll(p => !p.IsAlive || !p.GameObject.ActiveInHierarchy);
}
