namespace DigSite.Engine.UI;

/// <summary>
/// Hides a UI subtree from drawing, the pointer and key shortcuts while leaving every object's shown state as it
/// is: a layout can leave out controls that game code still shows and hides.
/// </summary>
public sealed class CanvasGroup : Component
{
    public bool Visible { get; set; } = true;
    internal override bool WantsUpdate => false;
}
