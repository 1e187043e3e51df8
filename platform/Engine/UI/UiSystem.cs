using System.Numerics;
using DigSite.Engine.Input;

namespace DigSite.Engine.UI;

/// <summary>Lays out every canvas, finds the topmost control under the pointer, delivers presses and builds the draw list.</summary>
public sealed class UiSystem
{
    private readonly RuntimeCore runtime;
    private readonly InputState input;
    private readonly List<UiCommand> commands = [];
    private readonly List<Canvas> canvases = [];
    // The shown canvases, kept by the runtime: the interface never looks at the rest of the scene.
    private readonly LiveSet<Canvas> live;
    private PointerTarget? pressed;
    private Vector2 lastPointer;

    internal UiSystem(RuntimeCore runtime, InputState input, IUiHost host)
    {
        this.runtime = runtime;
        this.input = input;
        live = runtime.Live<Canvas>();
        Panels = new AnswerPanels(input, this, host);
    }

    /// <summary>The panels waiting for the player's answer, with the keyboard and gamepad focus over them.</summary>
    public AnswerPanels Panels { get; }

    /// <summary>Set when a full-screen overlay (a rewarded video, the pause menu) owns input: no control hears the pointer or a key.</summary>
    public bool InputBlocked { get; set; }

    public ITextMetrics TextMetrics { get; set; } = new ApproximateTextMetrics();

    /// <summary>
    /// The player's interface size: every canvas drawn takes it as its <see cref="Canvas.ExtraScale"/> when it
    /// is laid out, a dialog built on demand included. Null leaves each canvas its own.
    /// </summary>
    public float? InterfaceScale { get; set; }
    public IReadOnlyList<UiCommand> Commands => commands;
    public event Action<Button>? Clicked;

    /// <summary>The topmost graphic under the pointer after the last layout, if any.</summary>
    public Graphic? Hovered { get; private set; }

    internal void RaiseClicked(Button b) => Clicked?.Invoke(b);

    /// <summary>Lays out and lists what to draw; called by the input step and again before drawing.</summary>
    public void Layout()
    {
        commands.Clear();
        canvases.Clear();
        // Only the shown canvases are looked at, not every object of the scene: the dig site has thousands.
        foreach (var canvas in live)
        {
            // A canvas inside another is laid out as part of it.
            if (canvas.Transform.Parent is { } parent && parent.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            canvases.Add(canvas);
        }
        // In drawing order; canvases of one order in the order their objects were made.
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.GameObject.Sequence.CompareTo(b.GameObject.Sequence));
        var screen = new ScreenRect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight);
        foreach (var canvas in canvases)
        {
            if (InterfaceScale is { } size) canvas.ExtraScale = size;
            var scale = canvas.ScaleFor(runtime.ScreenWidth, runtime.ScreenHeight);
            var rt = canvas.GameObject.GetComponent<RectTransform>();
            rt?.Layout(screen, scale);
            var rootRect = rt?.ScreenRect ?? screen;
            if (rt is null) rootRect = screen;
            Visit(canvas.GameObject, rootRect, scale, Color.White);
        }
    }

    private void Visit(GameObject go, ScreenRect parentRect, float scale, Color tint)
    {
        if (go.GetComponent<CanvasGroup>() is { Visible: false }) return;
        var rt = go.GetComponent<RectTransform>();
        var rect = rt is null ? parentRect : go.GetComponent<Canvas>() is not null ? rt.ScreenRect : rt.Layout(parentRect, scale);
        var button = go.GetComponent<Button>();
        if (button is not null) tint *= button.CurrentTint;
        foreach (var c in go.Components)
            if (c is Graphic g && g.IsAlive && g.Enabled)
                commands.Add(new UiCommand(g, rect, g.Color * tint, scale));
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.IsAlive) Visit(child.GameObject, rect, scale, tint);
    }

    /// <summary>Step 1 of the frame: presses, releases, drags and keyboard shortcuts reach their controls, then the panels' keys and answers.</summary>
    internal void DeliverInput()
    {
        Layout();
        if (InputBlocked)
        {
            ReleasePressed(input.MousePosition, false);
            Hovered = null;
            Panels.Suspend();
            return;
        }
        var pointer = input.MousePosition;
        Hovered = input.CursorLocked ? null : HitTest(pointer);
        var target = Hovered is null ? null : TargetOf(Hovered);
        foreach (var c in commands)
            if (c.Source.GameObject.GetComponent<PointerTarget>() is { } pt) pt.IsHovered = pt == target && pressed is null || pt == pressed && pt == target;

        if (!input.CursorLocked && input.WasMousePressed(MouseButton.Left))
        {
            if (Hovered is not null) input.PointerOverUi = true;
            if (target is not null && target.Interactable)
            {
                pressed = target;
                target.IsPressed = true;
                PointerDown(target, pointer);
            }
        }
        else if (pressed is not null && input.IsMouseDown(MouseButton.Left))
        {
            input.PointerOverUi = true;
            var delta = pointer - lastPointer;
            if (delta != Vector2.Zero) PointerDrag(pressed, pointer, delta);
        }
        if (pressed is not null && (!input.IsMouseDown(MouseButton.Left) || !pressed.IsActiveAndEnabled))
            ReleasePressed(pointer, pressed == target && pressed.IsActiveAndEnabled);
        lastPointer = pointer;

        DeliverShortcuts(input);
        Panels.DeliverInput(input);
    }

    private void ReleasePressed(Vector2 pointer, bool inside)
    {
        if (pressed is null) return;
        var p = pressed;
        pressed = null;
        p.IsPressed = false;
        PointerUp(p, pointer, inside);
    }

    // The pointer calls go through methods of their own: a lambda's captures in the per-frame input step
    // would cost an allocation every frame, pressed or not.
    private static void PointerDown(PointerTarget target, Vector2 pointer) =>
        Scheduler.Guard(target, "PointerDown", () => target.PointerDown(pointer));

    private static void PointerDrag(PointerTarget target, Vector2 pointer, Vector2 delta) =>
        Scheduler.Guard(target, "PointerDrag", () => target.PointerDrag(pointer, delta));

    private static void PointerUp(PointerTarget target, Vector2 pointer, bool inside) =>
        Scheduler.Guard(target, "PointerUp", () => target.PointerUp(pointer, inside));

    private void DeliverShortcuts(InputState input)
    {
        consumedKeys.Clear();
        consumedPads.Clear();
        // Walk from the top so the frontmost control with a key takes it.
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var go = commands[i].Source.GameObject;
            if (go.GetComponent<Button>() is { } b && b.Interactable)
            {
                if (b.Shortcut != Key.None && input.WasKeyPressed(b.Shortcut) && consumedKeys.Add(b.Shortcut)) b.Click();
                else if (b.PadShortcut is { } pad && input.WasPadPressed(pad) && consumedPads.Add(pad)) b.Click();
            }
            if (go.GetComponent<HoldButton>() is { } h)
            {
                var down = h.Shortcut != Key.None && input.IsKeyDown(h.Shortcut) || h.PadShortcut is { } hp && input.IsPadDown(hp);
                h.SetKeyHeld(down && h.Interactable);
            }
        }
    }

    private readonly HashSet<Key> consumedKeys = [];
    private readonly HashSet<GamepadButton> consumedPads = [];

    /// <summary>The topmost graphic that catches the pointer at <paramref name="p"/>.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            if (c.Source.RaycastTarget && c.Color.A > 0.01f && c.Rect.Contains(p)) return c.Source;
        }
        return null;
    }

    private static PointerTarget? TargetOf(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var pt = t.GameObject.GetComponent<PointerTarget>();
            if (pt is not null && pt.IsAlive && pt.Enabled) return pt;
        }
        return null;
    }
}
