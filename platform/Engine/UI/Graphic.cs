namespace DigSite.Engine.UI;

/// <summary>Something the UI draws; it can also catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    internal override bool WantsUpdate => false;
    public RectTransform Rect => GameObject.GetComponent<RectTransform>()!;
}
