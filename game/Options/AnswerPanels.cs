namespace DigSite.Options;

/// <summary>The answer panels on screen, oldest first: the last one opened is on top and takes the keys.</summary>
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

    public AnswerPanel? Topmost
    {
        get
        {
            Prune();
            return open.Count > 0 ? open[^1] : null;
        }
    }

    /// <summary>Whether <paramref name="panel"/> is shown and nothing that waits for an answer lies over it.</summary>
    public bool IsTopmost(Engine.GameObject panel) => Topmost?.GameObject == panel;

    /// <summary>Esc on a panel: the topmost one answers "close".</summary>
    public bool CloseTopmost()
    {
        if (Topmost is not { } top) return false;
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
