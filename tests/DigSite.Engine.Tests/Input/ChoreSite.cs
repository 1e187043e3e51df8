/*
 * Stands up a headless host with one scene, so that key and pad input can be played through real
 * bindings, a map and panels. The host builds the scene while it is being constructed, and that
 * callback fills in the panels, buttons and listener. The bindings and the map come after, since
 * they need the host's store, input and panels. Tests then open panels, send input and read the
 * listener's counts.
 */
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Engine.Tests.Input;

/// <summary>
/// The engine's action map and answer panels with no game behind them: Wave (W, anywhere, gamepad X) and Buy
/// (B, the stall's only), a stall's panel with three controls (Left and Right in a row, Below under them) and a
/// dialog with one, both closed at first, and play below that counts what reaches it.
/// </summary>
internal sealed class ChoreSite : IDisposable
{
    public static readonly ActionScope Stall = new("Stall");

    /// <summary>
    /// Wave names no scope and so works anywhere, while Buy is tied to Stall. The last argument
    /// reserves Escape: binding an action to it is refused even when confirmed.
    /// </summary>
    public static readonly ActionSet<Chore> Set = new(
        c => c == Chore.Wave
            ? new ActionTraits(InputBinding.Of(Key.W), GamepadButton.X)
            : new ActionTraits(InputBinding.Of(Key.B), Scope: Stall),
        (InputBinding.Of(Key.Escape), null));

    public ChoreSite()
    {
        Host = new HeadlessHost(rt => rt.Scenes.Register(new SceneEntry(0, "Chores", r =>
        {
            var canvas = r.Create("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            StallPanel = Panel(r, canvas, "Stall panel", Stall);
            // Controls are 200 by 80, so centres 300 apart leave a gap of 100 between Left and
            // Right, and 150 down leaves 70 between Left and Below.
            Left = Control(r, StallPanel, "Left", new Vector2(-150, 0));
            Right = Control(r, StallPanel, "Right", new Vector2(150, 0));
            Below = Control(r, StallPanel, "Below", new Vector2(-150, 150));
            Dialog = Panel(r, canvas, "Dialog", default);
            Ok = Control(r, Dialog, "Ok", new Vector2(0, 200));
            Play = r.Create("Play").AddComponent<ChoreListener>();
        })), persistent: false);
        Bindings = new ActionBindings<Chore>(Set, Host.Store, "Chores", Host.Log);
        Map = new ActionMap<Chore>(Host.Input, Bindings, Host.Runtime.Ui.Panels);
        // The listener ignores its updates until it has the map, which could not be made before
        // the host.
        Play.Map = Map;
        Host.Frames(1);
    }

    public HeadlessHost Host { get; }
    public ActionBindings<Chore> Bindings { get; }
    public ActionMap<Chore> Map { get; }
    public AnswerPanels Panels => Host.Runtime.Ui.Panels;
    public AnswerPanel StallPanel { get; private set; } = null!;
    public AnswerPanel Dialog { get; private set; } = null!;
    public Button Left { get; private set; } = null!;
    public Button Right { get; private set; } = null!;
    public Button Below { get; private set; } = null!;
    public Button Ok { get; private set; } = null!;
    public ChoreListener Play { get; private set; } = null!;

    public void Open(AnswerPanel panel)
    {
        panel.GameObject.SetActive(true);
        Host.Frames(1);
    }

    public void Pad(GamepadButton button)
    {
        // One frame down, then one frame up: without the release a second call would find the
        // button still held and make no new press.
        Host.Input.SetPadButton(button, true);
        Host.Frames(1);
        Host.Input.SetPadButton(button, false);
        Host.Frames(1);
    }

    public void Dispose() => Host.Dispose();

    private static AnswerPanel Panel(GameRuntime r, GameObject canvas, string name, ActionScope scope)
    {
        var go = r.Create(name, canvas.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 600);
        // Closed before the panel component goes on, so the panel has its scope by the time it is
        // first opened.
        go.SetActive(false);
        var panel = go.AddComponent<AnswerPanel>();
        panel.Scope = scope;
        return panel;
    }

    private static Button Control(GameRuntime r, AnswerPanel panel, string name, Vector2 at)
    {
        var go = r.Create(name, panel.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(200, 80);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}
