using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Tween;
using DigSite.Engine.UI;

namespace DigSite;

/// <summary>Flies a copy of a cash picture from this element to the coin counter each time coins come in.</summary>
public sealed class AnimateCash : Behaviour
{
    private static readonly RuntimeLocal<AnimateCash?> registered = new();
    public static AnimateCash? ins { get => registered.Value; set => registered.Value = value; }
    /// <summary>The AnimateCash registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static AnimateCash? InstanceIn(RuntimeCore game) => registered.In(game);
    public RectTransform? CashOb;
    public RectTransform? TargetPos;

    private const float FlightSeconds = 0.4f;

    protected override void Awake() => ins = this;

    /// <summary>Starts one flight and returns at once; every flight owns its copy of the cash picture.</summary>
    public void ShowCashAnim()
    {
        if (!Exists(CashOb) || !Exists(TargetPos))
        {
            Log.Warning($"AnimateCash on '{Name}': the cash picture or its target is missing; no flight.");
            return;
        }
        var copy = Runtime.Instantiate(rt => CloneTree(rt, CashOb!.GameObject, null));
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Transform.SetParent(Transform, keepWorld: true);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = Vector2.Zero;
        var end = TargetPos!.AnchoredPosition;
        rect.AnchorPosTo(end, FlightSeconds, snapping: false).OnComplete(() => Destroy(copy));
    }

    // The cash picture is a plain UI element (rectangles, images, texts): copying those is copying the picture.
    private static GameObject CloneTree(GameRuntime rt, GameObject source, Transform? parent)
    {
        var go = rt.Create(source.Name, parent);
        go.Tag = source.Tag;
        foreach (var c in source.Components)
        {
            switch (c)
            {
                case RectTransform r:
                    var nr = go.AddComponent<RectTransform>();
                    nr.AnchorMin = r.AnchorMin; nr.AnchorMax = r.AnchorMax; nr.Pivot = r.Pivot;
                    nr.AnchoredPosition = r.AnchoredPosition; nr.SizeDelta = r.SizeDelta;
                    break;
                case Image i:
                    var ni = go.AddComponent<Image>();
                    ni.Color = i.Color; ni.RaycastTarget = false; ni.Shape = i.Shape; ni.CornerRadius = i.CornerRadius;
                    ni.Texture = i.Texture; ni.Outline = i.Outline; ni.OutlineWidth = i.OutlineWidth; ni.GradientBottom = i.GradientBottom;
                    ni.FillEnabled = i.FillEnabled; ni.FillMethod = i.FillMethod; ni.FillAmount = i.FillAmount;
                    break;
                case Text t:
                    var nt = go.AddComponent<Text>();
                    nt.Color = t.Color; nt.Value = t.Value; nt.FontSize = t.FontSize; nt.Align = t.Align; nt.Shadow = t.Shadow; nt.Wrap = t.Wrap;
                    break;
            }
        }
        go.Transform.LocalPosition = source.Transform.LocalPosition;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        go.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var child in source.Transform.Children)
        {
            var copy = CloneTree(rt, child.GameObject, go.Transform);
            copy.SetActive(child.GameObject.ActiveSelf);
        }
        return go;
    }
}
