using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Digging;
using DigSite.Input;
using static DigSite.Ui.UiKit;

namespace DigSite.Hud;

/// <summary>
/// The desktop HUD's key hints: one row per action the player can take now, from the bottom up, each with the key
/// (or gamepad button) that does it. The first row names what the dig input does at the moment: dig, drill or throw.
/// </summary>
public sealed class KeyHintBar : Behaviour
{
    public const float RowHeight = 40;
    public const float RowPitch = 46;
    public const float Width = 340;

    public PlayerActions? actions;
    public PlayerDigger? digger;
    private readonly List<(GameObject Row, Text Label, KeyChip Chip)> rows = [];

    private static readonly GameAction[] Order = [GameAction.Dig, GameAction.FreeCursor, GameAction.Pick, GameAction.Jump, GameAction.Drill, GameAction.Throw, GameAction.Headlamp, GameAction.Pause];

    public void Build()
    {
        foreach (var action in Order)
        {
            var row = Rect(GameObject, "KeyHint" + action, BottomRight, V(0, 0), V(Width, RowHeight), BottomRight);
            Panel(row, PanelDark, RowHeight / 2).RaycastTarget = false;
            // The caption ends short of the key cap (96 wide, 6 in from the right) whatever it says.
            var label = Label(row, "KeyHint" + action + "Text", GameActions.Describe(action), 24, new System.Numerics.Vector2(0, 0.5f), V(18, 0), V(Width - 18 - 102 - 8, RowHeight - 4), TextAlign.Left, Color.White);
            label.GameObject.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0, 0.5f);
            var chip = KeyChip.Build(row, "KeyHint" + action + "Key", action, new System.Numerics.Vector2(1, 0.5f), V(-6, 0), new System.Numerics.Vector2(1, 0.5f), RowHeight - 8);
            rows.Add((row, label, chip));
        }
    }

    protected override void LateUpdate()
    {
        var y = 0f;
        for (var i = 0; i < Order.Length; i++)
        {
            var (row, label, _) = rows[i];
            var shown = Shown(Order[i]);
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (!shown) continue;
            label.Value = Caption(Order[i]);
            row.GetComponent<RectTransform>()!.AnchoredPosition = V(0, -y);
            y += RowPitch;
        }
    }

    // While a panel holds the view only closing it is the bar's to say: the panel shows its own keys. A stall's panel
    // that leaves the view with the player adds the key that hands it the mouse.
    private bool Shown(GameAction action) => actions?.Panels.AnyHolding == true ? action == GameAction.Pause : action switch
    {
        GameAction.FreeCursor => actions?.Panels.Waiting is not null,
        GameAction.Pick => digger is not null && digger.ItemPikBtn.ActiveSelf,
        GameAction.Drill => digger is null || digger.Tool is not (DiggerTool.Drill or DiggerTool.Drilling),
        GameAction.Throw => digger is null || digger.Tool != DiggerTool.Dynamite,
        _ => true,
    };

    private string Caption(GameAction action)
    {
        if (action == GameAction.Dig && digger is not null)
        {
            switch (digger.Tool)
            {
                case DiggerTool.Drill: return "Start the drill";
                case DiggerTool.Dynamite: return "Throw dynamite";
                case DiggerTool.Drilling: return "Drilling…";
            }
        }
        return action switch
        {
            GameAction.Jump => "Jetpack (hold)",
            GameAction.Drill => "Drill offer",
            GameAction.Throw => "Dynamite offer",
            GameAction.FreeCursor => "Use the mouse",
            GameAction.Pause => actions?.Panels.Holding is { } p ? (p.KeepsView ? "Back to the view" : "Close panel") : "Menu",
            _ => GameActions.Describe(action),
        };
    }
}
