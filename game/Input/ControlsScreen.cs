/*
 * Lists each action with a button that rebinds it and one that clears it, on a page that Build
 * creates hidden. Pressing a binding opens a capture; HandleCapture, given the input and frame
 * number, turns the next key or mouse press into a choice and hands it to Offer. Offer tries to
 * bind it, and either writes a refusal in the warning line or parks a clashing choice in pending
 * until the conflict dialog is answered. Refresh rewrites the labels and the warning from the
 * bindings, and also runs when they report a change.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Input;
using DigSite.Engine.UI;
using DigSite.Ui;
using DigSite.Settings;
using static DigSite.Ui.UiKit;

namespace DigSite.Input;

/// <summary>
/// The controls screen: each action's key or mouse button, a press to rebind it, a clear control, the clash
/// warning and the gamepad layout. Binding an input another action has asks first; confirmed, both share it.
/// </summary>
public sealed class ControlsScreen
{
    public const string RootName = "ControlsPage";
    public const string ResetName = "ControlsResetButton";
    public const string BackName = "ControlsBackButton";
    public const string WarningName = "ControlsWarning";
    public const string CaptureName = "BindCapture";
    public const string CaptureCancelName = "BindCaptureCancelButton";
    public const string ConflictName = "BindConflict";
    public const string ConfirmName = "BindConfirmButton";
    public const string CancelName = "BindCancelButton";

    /// <summary>
    /// Built from the enum member's name, so Dig gives "BindDigButton"; renaming a member renames
    /// its button object too.
    /// </summary>
    public static string BindName(GameAction a) => "Bind" + a + "Button";
    public static string UnbindName(GameAction a) => "Unbind" + a + "Button";

    private static readonly GameAction[] Actions = GameActions.All;
    private readonly KeyBindings bindings;
    /// <summary>
    /// Build adds one label per action, and Refresh indexes them directly, so an action without a
    /// row would throw there.
    /// </summary>
    private readonly Dictionary<GameAction, Text> keyTexts = [];
    private readonly List<FocusItem> captureItems = [];
    private readonly List<FocusItem> conflictItems = [];
    private Text warning = null!;
    private GameObject capture = null!;
    private Text capturePrompt = null!;
    private GameObject conflict = null!;
    private Text conflictText = null!;
    /// <summary>
    /// The action waiting for an input, or null when no capture is open. HandleCapture clears it
    /// before Offer can set pending, so one dialog gives way to the other.
    /// </summary>
    private GameAction? capturing;
    /// <summary>
    /// A choice that clashed, held until Confirm applies it or CancelConflict or Close drops it.
    /// </summary>
    private (GameAction Action, InputBinding Input)? pending;
    private long captureFrame;

    public ControlsScreen(KeyBindings bindings) => this.bindings = bindings;

    public OptionsPage Page { get; private set; } = null!;
    public bool Capturing => capturing is not null;
    public bool Confirming => pending is not null;

    /// <summary>The controls the focus moves between now: the dialog's while one is open.</summary>
    public IReadOnlyList<FocusItem> ActiveItems => Confirming ? conflictItems : Capturing ? captureItems : Page.Items;

    public static string Describe(GameAction a) => GameActions.Describe(a);

    /// <summary>
    /// Call once per instance, before anything that opens or closes a dialog, because the dialog
    /// objects and Page are null until then. A second call would add to the same focus lists and
    /// subscribe Refresh again.
    /// </summary>
    public OptionsPage Build(GameObject parent, Action back)
    {
        var root = Fill(parent, RootName);
        Page = new OptionsPage(root);
        var card = OptionsStyle.CardWithTitle(root, "ControlsCard", "Controls", V(1760, 980));
        Label(card, "ControlsKeyboardHeading", "KEYBOARD & MOUSE", 28, TopLeft, V(40, 140), V(900, 40), TextAlign.Left, Muted);
        // Two columns, filled top to bottom; the focus walks them in that order.
        var perColumn = (Actions.Length + 1) / 2;
        // The rows close up as actions are added, so the columns end above the panel-keys line.
        var pitch = MathF.Min(60f, 540f / perColumn);
        for (var i = 0; i < Actions.Length; i++)
        {
            var a = Actions[i];
            // Integer division picks the column and the remainder the row. With 20 actions there
            // are 10 per column and the pitch is 54, so index 13 lands at x 620, y 184 + 3 * 54 =
            // 346.
            var pos = V(40 + i / perColumn * 580, 184 + i % perColumn * pitch);
            var row = OptionsStyle.SettingRow(card, a + "BindingRow", Describe(a), pos, 560);
            // Leaves 6 units between rows. A column takes at most 540, so its last row ends by 184
            // + 540 - 6 = 718, above the panel-keys line at 732.
            row.GetComponent<RectTransform>()!.SizeDelta = V(560, pitch - 6);
            row.GetComponentInChildren<Text>()!.FontSize = 28;
            var bind = OptionsStyle.Pill(row, BindName(a), () => StartCapture(a), 210, 44);
            bind.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = V(-76, 0);
            keyTexts[a] = bind.GameObject.GetComponentInChildren<Text>()!;
            var clear = UiKit.RoundButton(row, UnbindName(a), "×", new Vector2(1, 0.5f), V(-16, 0), 44, () => bindings.Unbind(a), Danger.WithAlpha(0.85f));
            clear.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
            Page.Items.Add(new FocusItem(bind.GameObject, bind));
            Page.Items.Add(new FocusItem(clear.GameObject, clear));
        }

        var pad = Rect(card, "GamepadPanel", TopRight, V(-40, 140), V(520, 578), TopRight);
        Panel(pad, OptionsStyle.Row, 26).RaycastTarget = false;
        Label(pad, "GamepadHeading", "GAMEPAD", 28, TopLeft, V(26, 18), V(460, 40), TextAlign.Left, Muted);
        (string Control, string Does)[] lines =
        [
            ("Left stick", "Walk"), ("Right stick", "Look"), ("RT", "Dig"), ("A", "Pick up / press"),
            ("LT", "Jetpack"), ("RB", "Drill"), ("LB", "Dynamite"), ("Y", "Free refill"), ("Back", "Save"),
            ("Start", "Pause"), ("D-pad", "Move the focus"), ("B", "Close a panel"), ("R3", "Headlamp"),
        ];
        // Fixed text, not read from the bindings. The 13 lines end at 66 + 12 * 39 + 38 = 572,
        // just inside the 578-high panel, so another line needs a taller panel or a smaller step.
        for (var i = 0; i < lines.Length; i++)
        {
            Label(pad, "GamepadControl" + i, lines[i].Control, 26, TopLeft, V(26, 66 + i * 39), V(190, 38), TextAlign.Left, Gold);
            Label(pad, "GamepadDoes" + i, lines[i].Does, 26, TopLeft, V(216, 66 + i * 39), V(290, 38), TextAlign.Left, Color.White);
        }
        Label(card, "ControlsPanelKeys", "On a panel: Tab or the arrow keys move the focus, Enter presses, Esc closes.", 28, TopLeft, V(40, 732), V(1680, 40), TextAlign.Left, Muted);

        warning = Label(card, WarningName, "", 30, Bottom, V(0, -146), V(1500, 50), TextAlign.Center, Orange);
        var reset = OptionsStyle.MenuButton(card, ResetName, "Reset to defaults", Bottom, V(-220, -44), V(420, 90), bindings.ResetToDefaults, OptionsStyle.Slate, 36);
        var backButton = OptionsStyle.MenuButton(card, BackName, "Back", Bottom, V(220, -44), V(420, 90), back, Teal, 40);
        Page.Items.Add(new FocusItem(reset.GameObject, reset));
        Page.Items.Add(new FocusItem(backButton.GameObject, backButton));

        capture = Dialog(root, CaptureName, out var captureCard);
        capturePrompt = Label(captureCard, CaptureName + "Prompt", "", 44, Top, V(0, 70), V(900, 120), TextAlign.Center, Color.White);
        capturePrompt.Wrap = true;
        Label(captureCard, CaptureName + "Hint", "Esc cancels", 30, Top, V(0, 200), V(900, 44), TextAlign.Center, Muted);
        var cancelCapture = OptionsStyle.MenuButton(captureCard, CaptureCancelName, "Cancel", Bottom, V(0, -40), V(320, 86), CancelCapture, OptionsStyle.Slate, 36);
        // HandleCapture finds the cancel button as item 0 of this list, so keep it first.
        captureItems.Add(new FocusItem(cancelCapture.GameObject, cancelCapture));

        conflict = Dialog(root, ConflictName, out var conflictCard);
        conflictText = Label(conflictCard, ConflictName + "Text", "", 40, Top, V(0, 60), V(900, 160), TextAlign.Center, Color.White);
        conflictText.Wrap = true;
        var confirm = OptionsStyle.MenuButton(conflictCard, ConfirmName, "Use for both", Bottom, V(-190, -40), V(340, 86), Confirm, Orange, 36);
        var cancel = OptionsStyle.MenuButton(conflictCard, CancelName, "Cancel", Bottom, V(190, -40), V(340, 86), CancelConflict, OptionsStyle.Slate, 36);
        // Cancel precedes confirm in the focus list, although it is drawn to the right of it.
        conflictItems.Add(new FocusItem(cancel.GameObject, cancel));
        conflictItems.Add(new FocusItem(confirm.GameObject, confirm));

        Page.Refresh = Refresh;
        bindings.Changed += Refresh;
        root.SetActive(false);
        return Page;
    }

    /// <summary>While a rebind waits for its input, takes the first key or mouse press; true when it used the frame.</summary>
    public bool HandleCapture(InputState input, long frame)
    {
        // The press that opened the capture may still read as pressed in the same frame, so that
        // frame is reported as used but not read. Without this, clicking a binding could bind the
        // left button at once.
        if (capturing is not { } action || frame == captureFrame) return capturing is not null;
        // Tested before the general key scan, so Escape cancels and can't be captured as a
        // binding.
        if (input.WasKeyPressed(Key.Escape)) { CancelCapture(); return true; }
        // The on-screen cancel is still pressable with the pointer.
        var cancelRect = captureItems[0].Rect;
        // Returning false leaves this click to the button itself, with the capture still open;
        // otherwise it would be bound as the left mouse button.
        if (input.WasMousePressed(MouseButton.Left) && cancelRect.Contains(input.MousePosition)) return false;
        InputBinding? got = null;
        // Mouse buttons come before keys, and the first match wins: left and right pressed
        // together give left.
        foreach (var b in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Right, MouseButton.Middle])
            if (input.WasMousePressed(b)) { got = InputBinding.Of(b); break; }
        if (got is null)
            foreach (var k in input.KeysPressedThisFrame) { got = InputBinding.Of(k); break; }
        if (got is not { } chosen)
        {
            // Gamepad buttons can't be captured; B only cancels. The frame still counts as used,
            // so other input can't reach the page behind the dialog through a caller that honours
            // the result.
            if (input.WasPadPressed(GamepadButton.B)) CancelCapture();
            return true;
        }
        // The capture is closed before the offer, since Offer may open the conflict dialog in its
        // place.
        capturing = null;
        capture.SetActive(false);
        Offer(action, chosen);
        return true;
    }

    /// <summary>Back from the screen's dialogs; false when no dialog was open.</summary>
    public bool Back()
    {
        // Closes one dialog per call, so a caller can treat false as the cue to leave the screen.
        if (Confirming) { CancelConflict(); return true; }
        if (Capturing) { CancelCapture(); return true; }
        return false;
    }

    /// <summary>Closes any dialog, as leaving the screen does.</summary>
    public void Close()
    {
        capturing = null;
        pending = null;
        capture.SetActive(false);
        conflict.SetActive(false);
    }

    private void StartCapture(GameAction action)
    {
        capturing = action;
        // Must come from the same clock as the frame number passed to HandleCapture, or the
        // opening press won't be skipped.
        captureFrame = Page.Root.Runtime.Clock.FrameCount;
        capturePrompt.Value = $"Press a key or mouse button for {Describe(action)}";
        capture.SetActive(true);
    }

    private void CancelCapture()
    {
        capturing = null;
        capture.SetActive(false);
    }

    private void Offer(GameAction action, InputBinding input)
    {
        // Passing false asks for a clash to be reported; Confirm repeats the call with true.
        // Outcomes other than these two need no message here.
        switch (bindings.Bind(action, input, false, out var clash))
        {
            case BindOutcome.Refused:
                // Stays until the next Refresh or refusal overwrites the line.
                warning.Value = $"{input.DisplayName} is kept for the game's own use; choose another for {Describe(action)}.";
                break;
            case BindOutcome.Conflict:
                pending = (action, input);
                conflictText.Value = $"{input.DisplayName} is already used for {Describe(clash!.Value)}. Use it for {Describe(action)} too?";
                conflict.SetActive(true);
                break;
        }
    }

    private void Confirm()
    {
        if (pending is { } p) bindings.Bind(p.Action, p.Input, true, out _);
        pending = null;
        conflict.SetActive(false);
        // Called directly, so the labels and warning are brought up to date whether or not Bind
        // reported a change.
        Refresh();
    }

    private void CancelConflict()
    {
        pending = null;
        conflict.SetActive(false);
    }

    private void Refresh()
    {
        foreach (var a in Actions)
        {
            var b = bindings[a];
            keyTexts[a].Value = b.DisplayName;
            keyTexts[a].Color = b.IsNone ? Muted : Color.White;
        }
        var clashes = bindings.Conflicts();
        // With no clashes this empties the line, which also removes an earlier refusal message;
        // several pairs are joined by semicolons.
        warning.Value = clashes.Count == 0 ? "" : "Shared: " + string.Join("; ", clashes.Select(c =>
            $"{bindings[c.First].DisplayName} does both {Describe(c.First)} and {Describe(c.Second)}"));
    }

    /// <summary>
    /// Returns the full-size shade, already hidden, and hands out the card for content. The card is
    /// the shade's child, so switching the shade shows or hides both.
    /// </summary>
    private static GameObject Dialog(GameObject root, string name, out GameObject card)
    {
        var shade = Fill(root, name);
        Panel(shade, new Color(0, 0, 0, 0.6f), 0, ImageShape.Rectangle);
        card = Rect(shade, name + "Card", UiKit.Center, V(0, 0), V(1000, 400));
        var img = Panel(card, OptionsStyle.Card, 36);
        img.Outline = Sand;
        shade.SetActive(false);
        return shade;
    }
}
