using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Input;

/// <summary>A small key cap that names what to press for an action, following the bindings and the device in use.</summary>
public sealed class KeyChip : Behaviour
{
    public GameAction action;
    public Text label = null!;
    /// <summary>Set by the layout: the touch layout shows no key caps.</summary>
    public bool shown = true;
    private PlayerActions actions = null!;
    private CanvasGroup group = null!;
    private (InputBinding Binding, InputDevice Device)? shownFor;

    public static KeyChip Build(GameObject parent, string name, GameAction action, Vector2 anchor, Vector2 position, Vector2 pivot, float height = 40)
    {
        var go = Rect(parent, name, anchor, position, V(96, height), pivot);
        var img = Panel(go, new Color(0.05f, 0.06f, 0.08f, 0.85f), 10);
        img.Outline = new Color(1, 1, 1, 0.45f);
        img.OutlineWidth = 2;
        img.RaycastTarget = false;
        var chip = go.AddComponent<KeyChip>();
        chip.action = action;
        chip.label = FillLabel(go, name + "Text", "", height * 0.62f, Engine.UI.TextAlign.Center, Color.White, 2);
        chip.label.Shadow = false;
        chip.group = go.AddComponent<CanvasGroup>();
        return chip;
    }

    protected override void Start() => actions = Runtime.Require<PlayerActions>();

    protected override void LateUpdate()
    {
        group.Visible = shown;
        // Named again only when the binding or the device changes: naming a key makes a new string.
        var now = (actions.Bindings[action], Runtime.Input.LastDevice);
        if (shownFor == now) return;
        shownFor = now;
        label.Value = actions.HintFor(action);
    }
}
